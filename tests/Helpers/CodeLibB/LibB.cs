/*
 * Supplies the constant 3, which LibC.Sum adds as units.
 */
namespace Tessel.Fixtures;

public static class LibB
{
    public static int Value => 3;
}
