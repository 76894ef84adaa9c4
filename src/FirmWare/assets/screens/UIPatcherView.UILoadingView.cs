using Engine;
using Engine.UI;

namespace Tessel.R9.FirmWare;

public partial class UIPatcherView
{
    /// <summary>
    /// The parts of one shown loading view, found by their paths under the view's root. The root draws on its own
    /// canvas above the canvases of lower order.
    /// </summary>
    internal sealed class UILoadingView
    {
        internal UILoadingView(SceneObject root, Sprite? background, Sprite? logo)
        {
            ViewRoot = root;
            var canvas = root.GetComponent<Canvas>() ?? root.AddComponent<Canvas>();
            canvas.OverrideSorting = true;
            canvas.SortOrder = ViewSortOrder;
            Background = Part<Image>("Background");
            Progress = Part<Slider>("Content/Progress");
            Tips1 = Part<Text>("Content/Tips1");
            Tips2 = Part<Text>("Content/Tips2");
            Logo = Part<Image>("Logo");
            // A picture that could not be read leaves its image off rather than a blank rectangle in its place.
            if (Background is not null)
            {
                Background.Sprite = background;
                Background.Enabled = background is not null;
            }

            if (Logo is not null)
            {
                Logo.Sprite = logo;
                Logo.Enabled = logo is not null;
            }
        }

        public SceneObject ViewRoot { get; }

        public Image? Background { get; }

        public Slider? Progress { get; }

        public Text? Tips1 { get; }

        public Text? Tips2 { get; }

        public Image? Logo { get; }

        public void Destory() => EngineObject.Destroy(ViewRoot);

        private T? Part<T>(string path)
            where T : Component
        {
            var part = ViewRoot.Transform.Find(path)?.SceneObject.GetComponent<T>();
            if (part is null)
                ULogger.Error(0, "UIPatcherView: the view has no {0} at \"{1}\"", typeof(T).Name, path);
            return part;
        }
    }
}
