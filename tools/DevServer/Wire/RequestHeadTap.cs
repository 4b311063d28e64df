using System.Buffers;
using System.Collections.Concurrent;
using System.IO.Pipelines;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.Http.Features;

namespace DevServer.Wire;

/// <summary>
/// Connection middleware that lets a <see cref="RequestHeadScanner"/> watch every byte a client
/// sends before Kestrel reads it, and queues the request heads found for the HTTP pipeline
/// (<see cref="ArrivalHeaders"/>). Kestrel handles the requests of one HTTP/1.1 connection
/// strictly one after another, so the queue's order is the order of the requests.
/// </summary>
internal static class RequestHeadTap
{
    public static ConnectionDelegate Wrap(ConnectionDelegate next) => async connection =>
    {
        var queue = new RequestHeadQueue();
        var scanner = new RequestHeadScanner(queue.Enqueue);
        connection.Items[typeof(RequestHeadQueue)] = queue;

        var original = connection.Transport;
        var tapped = new Pipe(new PipeOptions(useSynchronizationContext: false));
        connection.Transport = new TappedPipe(tapped.Reader, original.Output);
        var pump = PumpAsync(original.Input, tapped.Writer, scanner);
        try
        {
            await next(connection);
        }
        finally
        {
            connection.Transport = original;
            await tapped.Reader.CompleteAsync();
            original.Input.CancelPendingRead();
            await pump;
        }
    };

    /// <summary>The queue Kestrel's connection carries, or null when the request did not come through the tap.</summary>
    public static RequestHeadQueue? QueueOf(IFeatureCollection features) =>
        features.Get<IConnectionItemsFeature>()?.Items.TryGetValue(typeof(RequestHeadQueue), out var queue) == true
            ? queue as RequestHeadQueue
            : null;

    private static async Task PumpAsync(PipeReader input, PipeWriter output, RequestHeadScanner scanner)
    {
        Exception? error = null;
        try
        {
            while (true)
            {
                var result = await input.ReadAsync();
                if (result.IsCanceled) break;
                foreach (var segment in result.Buffer)
                {
                    // Scanned before it is handed on, so a head is queued before Kestrel can start its request.
                    scanner.Feed(segment.Span);
                    output.Write(segment.Span);
                }
                input.AdvanceTo(result.Buffer.End);
                var flush = await output.FlushAsync();
                if (flush.IsCompleted || flush.IsCanceled || result.IsCompleted) break;
            }
        }
        catch (Exception e)
        {
            // A reset or aborted connection: Kestrel sees the same error when it reads on.
            error = e;
        }
        finally
        {
            await output.CompleteAsync(error);
            await input.CompleteAsync();
        }
    }

    private sealed class TappedPipe(PipeReader input, PipeWriter output) : IDuplexPipe
    {
        public PipeReader Input { get; } = input;
        public PipeWriter Output { get; } = output;
    }
}

/// <summary>Request heads of one connection, waiting for their requests to reach the HTTP pipeline.</summary>
internal sealed class RequestHeadQueue
{
    private readonly ConcurrentQueue<RequestHead> _heads = new();
    private volatile bool _lost;

    public void Enqueue(RequestHead head) => _heads.Enqueue(head);

    /// <summary>Stops handing out heads for this connection: which head belongs to which request is no longer known.</summary>
    public void MarkLost() => _lost = true;

    /// <summary>
    /// The head of the request now in the pipeline, checked against its method and raw target;
    /// null when it cannot be told for certain.
    /// </summary>
    public RequestHead? TakeFor(string method, string rawTarget)
    {
        if (_lost || !_heads.TryDequeue(out var head)) return null;
        if (head.Method == method && head.Target == rawTarget) return head;
        MarkLost();
        return null;
    }
}
