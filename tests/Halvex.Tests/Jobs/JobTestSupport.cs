using Halvex.Collections;
using Halvex.Jobs;

namespace Halvex.Tests.Jobs;

internal static class JobTestSupport
{
    /// <summary>Runs <paramref name="body"/> on its own thread and fails instead of hanging on a deadlock.</summary>
    public static void WithoutDeadlock(Action body)
    {
        var task = Task.Factory.StartNew(body, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        Assert.True(task.Wait(TimeSpan.FromSeconds(60)), "The job system deadlocked.");
    }
}

internal struct CountIndicesJob : IJobParallelFor
{
    public NativeArray<int> Counts;

    public void Execute(int index) => Interlocked.Increment(ref Counts[index]);
}

internal struct FillJob : IJobParallelFor
{
    public NativeArray<int> Output;
    public int Value;

    public void Execute(int index) => Output[index] = Value + index;
}

/// <summary>Step k of a chain: checks that step k - 1 ran, then records itself.</summary>
internal struct ChainStepJob : IJob
{
    public NativeArray<int> State;
    public int Step;

    public void Execute()
    {
        if (State[0] != Step)
        {
            State[1] = 1;
        }

        State[0] = Step + 1;
    }
}

internal struct ThrowingJob : IJob
{
    public string Message;

    public readonly void Execute() => throw new InvalidOperationException(Message);
}

internal struct ThrowAtIndexJob : IJobParallelFor
{
    public int FailingIndex;
    public NativeArray<int> Ran;

    public void Execute(int index)
    {
        if (index == FailingIndex)
        {
            throw new ArgumentException($"index {index}");
        }

        Ran[index] = 1;
    }
}

internal struct MarkJob : IJob
{
    public NativeArray<int> Flags;
    public int Index;

    public void Execute() => Flags[Index] = 1;
}

/// <summary>Schedules a parallel job from inside a job and waits for it there.</summary>
internal struct NestedCompleteJob : IJob
{
    public NativeArray<int> Counts;

    public void Execute()
    {
        new CountIndicesJob { Counts = Counts }.Schedule(Counts.Length, 16).Complete();
    }
}

internal struct NoOpJob : IJob
{
    public int Value;

    public readonly void Execute()
    {
    }
}

internal struct NoOpParallelJob : IJobParallelFor
{
    public NativeArray<int> Data;

    public void Execute(int index) => Data[index] += 1;
}

/// <summary>Runs until <see cref="Open"/> is set, so jobs scheduled after it pile up behind it.</summary>
internal struct GateJob : IJob
{
    public static volatile bool Open;

    public readonly void Execute()
    {
        var spin = new SpinWait();
        while (!Open)
        {
            spin.SpinOnce();
        }
    }
}
