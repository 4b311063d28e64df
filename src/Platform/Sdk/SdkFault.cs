namespace Platform.Sdk;

/// <summary>How a stand-in SDK answers a call, so tests and fault runs can make it fail or stall.</summary>
public enum SdkAnswer
{
    /// <summary>Answers at once with success.</summary>
    Succeed,
    /// <summary>Fails with an error.</summary>
    Fail,
    /// <summary>Never answers.</summary>
    Stall,
    /// <summary>Answers after <see cref="SdkBehaviour.Delay"/>.</summary>
    Slow,
    /// <summary>Answers when <see cref="SdkBehaviour.Release"/> is called.</summary>
    Manual,
}

/// <summary>A controllable answer: what to do and, for slow answers, how long to wait (real time).</summary>
public sealed class SdkBehaviour
{
    public SdkAnswer Answer { get; set; } = SdkAnswer.Succeed;
    public TimeSpan Delay { get; set; } = TimeSpan.FromSeconds(5);
    public string FailureMessage { get; set; } = "The service could not be reached.";
    private volatile TaskCompletionSource _manual = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Lets every call waiting on a <see cref="SdkAnswer.Manual"/> answer go on.</summary>
    public void Release() => _manual.TrySetResult();

    /// <summary>Back to an immediate success, the default delay and message, with a fresh manual gate.</summary>
    public void Reset()
    {
        Answer = SdkAnswer.Succeed;
        Delay = TimeSpan.FromSeconds(5);
        FailureMessage = "The service could not be reached.";
        _manual = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    /// <summary>
    /// For calls that answer at once (recording an event): a <see cref="SdkAnswer.Fail"/> answer
    /// makes the call throw; every other answer lets it go on.
    /// </summary>
    internal void ThrowIfFailing()
    {
        if (Answer == SdkAnswer.Fail) throw new SdkException(FailureMessage);
    }

    /// <summary>
    /// Runs the answer on a worker thread and returns its task: <paramref name="success"/> runs
    /// there too, never on the caller's thread, so what awaits the task resumes as it would after a
    /// real SDK's background work.
    /// </summary>
    public Task<T> Run<T>(Func<T> success)
    {
        var answer = Answer;
        var delay = Delay;
        var message = FailureMessage;
        var manual = _manual;
        return Task.Run(async () =>
        {
            switch (answer)
            {
                case SdkAnswer.Fail:
                    throw new SdkException(message);
                case SdkAnswer.Stall:
                    await new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously).Task.ConfigureAwait(false);
                    break;
                case SdkAnswer.Slow:
                    await Task.Delay(delay).ConfigureAwait(false);
                    break;
                case SdkAnswer.Manual:
                    await manual.Task.ConfigureAwait(false);
                    break;
            }
            return success();
        });
    }
}

/// <summary>An error reported by a stand-in SDK.</summary>
public sealed class SdkException(string message) : Exception(message);
