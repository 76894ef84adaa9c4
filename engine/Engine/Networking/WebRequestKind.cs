namespace Engine.Networking;

/// <summary>What a request asks for and what it keeps of the answer.</summary>
internal enum WebRequestKind
{
    Get,
    Post,
    Head,
    Texture,
    Bundle,
    File,
}
