using Engine;

namespace Tessel.R9.Client.Tests;

/// <summary>How the sample arena's parts look lit in the window, by hue rather than exact value.</summary>
internal static class ArenaColours
{
    public static bool Team1(Color32 p) => p.B > p.R + 80 && p.B > p.G + 60;

    public static bool Team2(Color32 p) => p.R > p.G + 100 && p.R > p.B + 100;

    public static bool Grass(Color32 p) => p.G > p.R + 30 && p.G > p.B + 40;
}
