using Tessel.R9.FirmWare;

namespace Tessel.R9.Framework;

/// <summary>Parent of every idle and newly loaded effect; its per-frame callback serves the effect load queue.</summary>
public sealed class EffectRoot : SingletonBehaviour<EffectRoot>
{
    public bool inited;

    public void Init() => inited = true;

    protected override void Update() => EffectManager.Update();
}
