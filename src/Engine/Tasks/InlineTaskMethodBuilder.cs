using System.Runtime.CompilerServices;

namespace QuorelCode.Engine;

/// <summary>
/// The builder of an async method (<c>[AsyncMethodBuilder(typeof(InlineTaskMethodBuilder))]</c> on
/// an <c>async Task</c> method) whose part up to its first incomplete await runs as a plain call:
/// the standard builder saves and restores the thread's execution and synchronization contexts
/// around that part, which costs a thread-local look-up per call. Everything after a real wait is the
/// standard builder's. Only for methods whose synchronous part sets no <see cref="AsyncLocal{T}"/>
/// and no synchronization context itself (async methods it calls restore their own).
/// </summary>
public struct InlineTaskMethodBuilder
{
    private AsyncTaskMethodBuilder _builder;

    public static InlineTaskMethodBuilder Create() => default;

    public Task Task => _builder.Task;

    public void Start<TStateMachine>(ref TStateMachine stateMachine)
        where TStateMachine : IAsyncStateMachine =>
        stateMachine.MoveNext();

    public void SetStateMachine(IAsyncStateMachine stateMachine) => _builder.SetStateMachine(stateMachine);

    public void SetResult() => _builder.SetResult();

    public void SetException(Exception exception) => _builder.SetException(exception);

    public void AwaitOnCompleted<TAwaiter, TStateMachine>(ref TAwaiter awaiter, ref TStateMachine stateMachine)
        where TAwaiter : INotifyCompletion
        where TStateMachine : IAsyncStateMachine =>
        _builder.AwaitOnCompleted(ref awaiter, ref stateMachine);

    public void AwaitUnsafeOnCompleted<TAwaiter, TStateMachine>(ref TAwaiter awaiter, ref TStateMachine stateMachine)
        where TAwaiter : ICriticalNotifyCompletion
        where TStateMachine : IAsyncStateMachine =>
        _builder.AwaitUnsafeOnCompleted(ref awaiter, ref stateMachine);
}
