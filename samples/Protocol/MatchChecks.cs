/*
 * Holds a decoded message to the protocol's bounds before a caller sees it. MatchCodec.Decode runs
 * Check once the body has parsed, and returns the message only if Check does. Check picks a case
 * by the message's runtime type and passes the fields to small helpers that return nothing and
 * throw ProtocolException at the first value out of bounds. No state is kept and the message is
 * not changed.
 */
using Google.Protobuf;

namespace Tessel.R9.Protocol;

/// <summary>The bounds of each message's texts, lists and numbers, checked after it parsed.</summary>
public static class MatchChecks
{
    public static void Check(IMessage message)
    {
        switch (message)
        {
            case Join j:
                Text(j.Name, MatchLimits.MaxName, "name");
                Text(j.Language, MatchLimits.MaxLanguage, "language");
                break;
            case Welcome w:
                if (w.Team is < 1 or > 2)
                    throw new ProtocolException($"team {w.Team} is neither 1 nor 2");
                if (w.TickRate is < 1 or > 100)
                    throw new ProtocolException($"a tick rate of {w.TickRate} is out of range");
                break;
            case Spawn s:
                // Protobuf leaves a nested message null when the wire omits it, so this test must
                // come before Entity reads its fields.
                Entity(s.Entity ?? throw new ProtocolException("a spawn without its character"));
                break;
            case Snapshot s:
                // The count is tested first, so an overlong list is refused without walking it.
                if (s.Entities.Count > MatchLimits.MaxSnapshotEntities)
                    throw new ProtocolException($"a snapshot of {s.Entities.Count} characters, more than {MatchLimits.MaxSnapshotEntities}");
                foreach (var e in s.Entities)
                {
                    Coordinates(e.X, e.Z);
                    Heading(e.Heading);
                }

                break;
            case Damage d:
                Hp(d.Hp);
                if (d.Amount is < 0 or > MatchLimits.MaxHp)
                    throw new ProtocolException($"damage of {d.Amount} is out of range");
                break;
            case Revive r:
                Coordinates(r.X, r.Z);
                Hp(r.Hp);
                break;
            case Command c:
                Command(c);
                break;
            case Chat c:
                Text(c.Text, MatchLimits.MaxChat, "chat line");
                break;
            case MatchEnd m:
                Text(m.Reason, MatchLimits.MaxReason, "reason");
                break;
            case Leave l:
                Text(l.Reason, MatchLimits.MaxReason, "reason");
                break;
        }
    }

    private static void Command(Command c)
    {
        switch (c.ActionCase)
        {
            // Protobuf reports None when no member of the oneof was set, which parses without
            // error and so has to be refused here.
            case Protocol.Command.ActionOneofCase.None:
                throw new ProtocolException("a command without an action");
            case Protocol.Command.ActionOneofCase.Move:
                var d = c.Move;
                // NaN compares false with everything and would slip past the range tests, hence
                // IsFinite. The margin lets a component of 1.0005 through, while 1.01 is refused.
                if (!float.IsFinite(d.X) || !float.IsFinite(d.Z) || MathF.Abs(d.X) > 1.001f || MathF.Abs(d.Z) > 1.001f)
                    throw new ProtocolException("a move direction that is not a unit direction");
                break;
            case Protocol.Command.ActionOneofCase.MoveTo:
                Coordinates(c.MoveTo.X, c.MoveTo.Z);
                break;
        }
    }

    private static void Entity(EntityInfo e)
    {
        Text(e.Name, MatchLimits.MaxName, "name");
        Coordinates(e.X, e.Z);
        Heading(e.Heading);
        Hp(e.Hp);
        Hp(e.MaxHp);
        // Team 0 is accepted for a character, whereas a Welcome must name team 1 or 2.
        if (e.Team is < 0 or > 2)
            throw new ProtocolException($"team {e.Team} is out of range");
        if (e.Model is < 1 or > 3)
            throw new ProtocolException($"model {e.Model} is unknown");
    }

    /// <summary>
    /// Length counts UTF-16 units, so an emoji outside the basic plane takes two of a name's 32.
    /// Empty text passes; tabs and line breaks count as control characters and are refused.
    /// </summary>
    private static void Text(string text, int max, string what)
    {
        if (text.Length > max)
            throw new ProtocolException($"a {what} of {text.Length} characters, more than {max}");
        foreach (var ch in text)
        {
            if (char.IsControl(ch))
                throw new ProtocolException($"a {what} with a control character");
        }
    }

    private static void Coordinates(int x, int z)
    {
        if (Math.Abs(x) > MatchLimits.MaxCoordinate || Math.Abs(z) > MatchLimits.MaxCoordinate)
            throw new ProtocolException($"a position ({x}, {z}) cm outside the arena's range");
    }

    private static void Heading(uint heading)
    {
        // The value is unsigned, so only the upper end needs a test: 359 passes, and a full turn
        // must be sent as 0.
        if (heading >= 360)
            throw new ProtocolException($"a heading of {heading} degrees");
    }

    private static void Hp(int hp)
    {
        if (hp is < 0 or > MatchLimits.MaxHp)
            throw new ProtocolException($"hit points of {hp} are out of range");
    }
}
