namespace Engine.UI;

/// <summary>The mark of every UI event handler kind; <see cref="ExecuteEvents"/> delivers to components that carry one.</summary>
public interface IEventSystemHandler;
