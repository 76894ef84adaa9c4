/*
 * Joins LibA and LibB into 23, and offers a call that always throws.
 */
namespace Tessel.Fixtures;

public static class LibC
{
    public static int Sum() => (LibA.Value * 10) + LibB.Value;

    public static void Fail() => throw new InvalidOperationException("LibC failed on purpose");
}
