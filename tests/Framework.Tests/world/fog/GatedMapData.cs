namespace Tessel.R9.Framework.Tests.world.fog;

/// <summary>Open obstacle data whose first read inside a pass waits for <see cref="Open"/>, or raises when told to.</summary>
public sealed class GatedMapData : IFOWMapData
{
    private readonly ManualResetEventSlim _gate = new(false);

    public ManualResetEventSlim Entered { get; } = new(false);

    public bool Throw { get; init; }

    public bool IsPregeneration { get; init; }

    public bool this[int i, int j]
    {
        get
        {
            if (Throw)
                throw new InvalidOperationException("obstacle data failed");
            Entered.Set();
            if (!_gate.Wait(TimeSpan.FromSeconds(10)))
                throw new TimeoutException("the gate was never opened");
            return false;
        }
    }

    public void Open() => _gate.Set();

    public void GenerateMapData(float beginx, float beginy, float deltax, float deltay, float heightRange, float baseHeight)
    {
    }
}
