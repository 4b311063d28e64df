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
    private TaskCompletionSource _manual = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Lets every call waiting on a <see cref="SdkAnswer.Manual"/> answer go on.</summary>
    public void Release() => _manual.TrySetResult();

    /// <summary>Back to an immediate success, with a fresh manual gate.</summary>
    public void Reset()
    {
        Answer = SdkAnswer.Succeed;
        _manual = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    /// <summary>Runs the answer on a worker thread and returns its task.</summary>
    public async Task<T> Run<T>(Func<T> success)
    {
        switch (Answer)
        {
            case SdkAnswer.Fail:
                await Task.Yield();
                throw new SdkException(FailureMessage);
            case SdkAnswer.Stall:
                await new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously).Task.ConfigureAwait(false);
                break;
            case SdkAnswer.Slow:
                await Task.Delay(Delay).ConfigureAwait(false);
                break;
            case SdkAnswer.Manual:
                await _manual.Task.ConfigureAwait(false);
                break;
            default:
                await Task.Yield();
                break;
        }
        return success();
    }
}

/// <summary>An error reported by a stand-in SDK.</summary>
public sealed class SdkException(string message) : Exception(message);
