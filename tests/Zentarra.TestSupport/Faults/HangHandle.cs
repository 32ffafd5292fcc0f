namespace Zentarra.TestSupport.Faults;

/// <summary>Holds one store call until released; <see cref="Reached"/> completes when the call arrives.</summary>
public sealed class HangHandle
{
    private readonly TaskCompletionSource _reached = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource _released = new(TaskCreationOptions.RunContinuationsAsynchronously);

    internal HangHandle(StoreOperation operation) => Operation = operation;

    public StoreOperation Operation { get; }

    /// <summary>Completes once the held call has been made.</summary>
    public Task Reached => _reached.Task;

    public bool IsReleased => _released.Task.IsCompleted;

    /// <summary>Lets the held call go on to the wrapped store.</summary>
    public void Release() => _released.TrySetResult();

    internal Task Released => _released.Task;

    internal void MarkReached() => _reached.TrySetResult();
}
