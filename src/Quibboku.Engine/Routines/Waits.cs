namespace Quibboku.Engine.Routines;

/// <summary>Something a routine can yield to be resumed later. Instances hold no state and may be reused.</summary>
public abstract class WaitInstruction;

/// <summary>Resumes once the scaled clock has advanced by <see cref="Seconds"/> (a zero wait resumes next frame).</summary>
public sealed class WaitForSeconds(float seconds) : WaitInstruction
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes once the unscaled clock has advanced by <see cref="Seconds"/>.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : WaitInstruction
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes in the first frame in which the condition holds (checked once per frame).</summary>
public sealed class WaitUntil(Func<bool> condition) : WaitInstruction
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Resumes in the first frame in which the condition no longer holds.</summary>
public sealed class WaitWhile(Func<bool> condition) : WaitInstruction
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Resumes after the given number of frames (1 = next frame, like yielding null).</summary>
public sealed class WaitForFrames(int frames) : WaitInstruction
{
    public int Frames { get; } = frames;
}
