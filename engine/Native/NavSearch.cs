using System.Runtime.InteropServices;

namespace Engine.Native;

/// <summary>What <see cref="TesselNav.Search"/> found: the status of the last step run, the step that failed (0 for none), both nearest points, the end used for the straight path, and the counts.</summary>
[StructLayout(LayoutKind.Sequential)]
public unsafe struct NavSearch
{
    public const int StepEnd = 1;
    public const int StepStart = 2;
    public const int StepPath = 3;
    public const int StepFinish = 4;
    public const int StepStraight = 5;

    public uint Status;
    public int FailedStep;
    public uint StartRef;
    public uint EndRef;
    public fixed float StartPos[3];
    public fixed float EndPos[3];
    public fixed float FinishPos[3];
    public int PathCount;
    public int PointCount;
}
