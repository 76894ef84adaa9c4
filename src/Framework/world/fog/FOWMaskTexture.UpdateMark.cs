namespace Tessel.R9.Framework;

public sealed partial class FOWMaskTexture
{
    /// <summary>Where the mask stands between a pass and the upload.</summary>
    public enum UpdateMark
    {
        /// <summary>Nothing to upload: no pass has ended since the last upload.</summary>
        None = 0,

        /// <summary>A pass saw cells and folded them into the colour buffer, which awaits upload.</summary>
        Changed = 1,

        /// <summary>A pass ended without seeing any cell; the colour buffer is as it was.</summary>
        EndUpdate = 2,
    }
}
