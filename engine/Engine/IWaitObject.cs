namespace Engine;

/// <summary>
/// Something a routine can yield to pause until a condition holds. The routine scheduler reads
/// <see cref="KeepWaiting"/> once per frame, from the frame after the yield on, and resumes the routine in the
/// first frame it reads false.
/// </summary>
public interface IWaitObject
{
    bool KeepWaiting { get; }
}
