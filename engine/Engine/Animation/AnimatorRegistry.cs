namespace Engine.Animation;

/// <summary>The animators that are on, stepped once a frame in the animation phase in the order they came on.</summary>
internal static class AnimatorRegistry
{
    private static readonly List<Animator> On = new(64);
    private static Animator[] s_pass = new Animator[64];

    internal static int Count => On.Count;

    internal static void Add(Animator animator) => On.Add(animator);

    internal static void Remove(Animator animator) => On.Remove(animator);

    /// <summary>Steps every animator that was on when the pass began; one switched off or destroyed by another's callback is skipped.</summary>
    internal static void Run(float deltaTime)
    {
        var n = On.Count;
        if (n == 0)
            return;
        if (s_pass.Length < n)
            s_pass = new Animator[Math.Max(n, s_pass.Length * 2)];
        On.CopyTo(s_pass);
        for (var i = 0; i < n; i++)
        {
            var a = s_pass[i];
            s_pass[i] = null!;
            a.Step(deltaTime);
        }
    }

    internal static void Reset() => On.Clear();
}
