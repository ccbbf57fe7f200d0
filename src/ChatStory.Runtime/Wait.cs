namespace ChatStory.Runtime;

/// <summary>
/// What a timed routine may yield: <c>null</c> resumes it on the next frame, a <see cref="Wait"/>
/// resumes it on the first frame at or after its deadline.
/// </summary>
public sealed class Wait
{
    private Wait(double seconds) => Seconds = seconds;

    public double Seconds { get; }

    public static Wait ForSeconds(double seconds) => new(seconds);
}
