using Engine.UI;

namespace Tessel.R9.Framework;

/// <summary>An invisible graphic: it draws nothing yet catches the pointer over its rectangle.</summary>
public class Empty4Raycast : MaskableGraphic
{
    public Empty4Raycast()
    {
        UseLegacyMeshGeneration = false;
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        ArgumentNullException.ThrowIfNull(vh);
        vh.Clear();
    }
}
