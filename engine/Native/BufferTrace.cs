namespace Engine.Native;

/// <summary>Sees every payload the transport sends (<paramref name="type"/> 0) or receives (any other type).</summary>
public delegate void BufferTrace(IntPtr buffer, int length, int type);
