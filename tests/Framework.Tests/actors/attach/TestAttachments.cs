using Engine;
using Tessel.R9.FirmWare;

namespace Tessel.R9.Framework.Tests.actors.attach;

/// <summary>An attachment class of the game logic's kind: it records what it is told and shows through its flag alone.</summary>
public sealed class PlainAttachment(Appearence? appearence, AttachmentLoadParam param) : AttachmentBase(appearence, param)
{
    public override int Layer { get; set; }

    public override bool Visible { get; set; }
}

/// <summary>Derived rightly but without the constructor the load parameters need.</summary>
public sealed class WrongConstructorAttachment(AttachmentLoadParam param) : AttachmentBase(null, param)
{
    public override int Layer { get; set; }

    public override bool Visible { get; set; }
}

/// <summary>Its constructor fails.</summary>
public sealed class ThrowingAttachment : AttachmentBase
{
    public ThrowingAttachment(Appearence? appearence, AttachmentLoadParam param)
        : base(appearence, param) => throw new InvalidOperationException("made wrong");

    public override int Layer { get; set; }

    public override bool Visible { get; set; }
}

/// <summary>Reports a fixed failure instead of loading.</summary>
public sealed class FailingAttachment(Appearence? appearence, AttachmentLoadParam param) : AttachmentBase(appearence, param)
{
    public override int Layer { get; set; }

    public override bool Visible { get; set; }

    public override void Load(Action<int>? callback) => callback?.Invoke((int)LocalCode.ASSET_FAULT);
}
