using System.Numerics;

namespace Tessel.R9.Framework;

/// <summary>
/// One explorer as a visibility pass sees it: position and view radius copied on the main thread when the pass was
/// queued, so the pass never calls a unit from its own thread.
/// </summary>
public readonly record struct FOWExplorer(Vector3 Position, float FowRadius);
