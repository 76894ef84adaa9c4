/*
 * Supplies the constant 2, which LibC.Sum multiplies by ten.
 */
namespace Tessel.Fixtures;

public static class LibA
{
    public static int Value => 2;
}
