namespace Tessel.R9.Framework;

/// <summary>A controller owned by one appearance: made in a step of its load chain, disposed when the appearance resets its controllers.</summary>
public interface IAppearenceController : IDisposable
{
}
