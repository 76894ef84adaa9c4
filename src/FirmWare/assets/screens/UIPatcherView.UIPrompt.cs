/*
 * Builds a modal message box entirely in code, with no template to load, so it can appear even
 * when the loading view is missing. Show creates the panel, text and button, wires the press
 * action and returns a UIPrompt that only keeps references to them. UIPatcherView keeps the
 * current prompt and destroys it before showing another.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Tessel.R9.FirmWare;

public partial class UIPatcherView
{
    /// <summary>
    /// A message with one button, drawn over the loading view: what the start-up ends with when it cannot go on by
    /// itself. The button answers a pointer click and the Enter key.
    /// </summary>
    internal sealed class UIPrompt
    {
        /// <summary>
        /// Works out to 10001 against the loading view's 10000, so the prompt stays in front even
        /// as a child of that view.
        /// </summary>
        internal const int PromptSortOrder = ViewSortOrder + 1;
        private static readonly Color PanelColor = new(0f, 0f, 0f, 0.75f);
        private static readonly Color ButtonColor = new(0.2f, 0.55f, 0.9f, 1f);

        private UIPrompt(SceneObject root, Text message, Button button, Text label)
        {
            Root = root;
            Message = message;
            Button = button;
            Label = label;
        }

        public SceneObject Root { get; }

        public Text Message { get; }

        public Button Button { get; }

        public Text Label { get; }

        internal static UIPrompt Show(Transform? parent, string text, string buttonText, Action onPress)
        {
            // The non-null component lookups below rely on the types listed here.
            var root = new SceneObject("Prompt", typeof(RectTransform), typeof(Canvas), typeof(Image));
            root.Layer = LayerMask.NameToLayer("UI");
            var rect = (RectTransform)root.Transform;
            // Without a loading view or UI root the parent is null, and the prompt stays a root
            // object.
            if (parent is not null)
                rect.SetParent(parent, false);
            Stretch(rect);
            var canvas = root.GetComponent<Canvas>()!;
            canvas.OverrideSorting = true;
            canvas.SortOrder = PromptSortOrder;
            root.GetComponent<Image>()!.Color = PanelColor;

            // The box covers 45 to 75 per cent of the height; in a parent 720 high it starts at
            // 324, above the button's anchor at 216.
            var message = AddText(root.Transform, "Message", text, 28, new Vector2(0.1f, 0.45f), new Vector2(0.9f, 0.75f));
            message.Alignment = TextAlignment.Center;

            var buttonObj = new SceneObject("Button", typeof(RectTransform), typeof(Image), typeof(Button));
            buttonObj.Layer = root.Layer;
            var b = (RectTransform)buttonObj.Transform;
            b.SetParent(root.Transform, false);
            // Both anchors share one point, so SizeDelta is the button's whole size, not a margin.
            b.AnchorMin = b.AnchorMax = new Vector2(0.5f, 0.3f);
            b.SizeDelta = new Vector2(240, 64);
            buttonObj.GetComponent<Image>()!.Color = ButtonColor;
            var button = buttonObj.GetComponent<Button>()!;
            button.Shortcut = Key.Enter;
            // Pressing only runs the action; the prompt does not close itself.
            button.Clicked += onPress;
            var label = AddText(buttonObj.Transform, "Label", buttonText, 26, Vector2.Zero, Vector2.One);
            label.Alignment = TextAlignment.Center;
            return new UIPrompt(root, message, button, label);
        }

        public void Destroy() => EngineObject.Destroy(Root);

        private static Text AddText(Transform parent, string name, string value, int size, Vector2 min, Vector2 max)
        {
            var obj = new SceneObject(name, typeof(RectTransform), typeof(Text));
            // The layer is copied from the parent, so the parent's layer must be set before this
            // call.
            obj.Layer = parent.SceneObject.Layer;
            var r = (RectTransform)obj.Transform;
            r.SetParent(parent, false);
            r.AnchorMin = min;
            r.AnchorMax = max;
            // Zero offsets put the text's edges exactly on its anchors.
            r.OffsetMin = r.OffsetMax = Vector2.Zero;
            var text = obj.GetComponent<Text>()!;
            text.Value = value;
            text.FontSize = size;
            text.Color = Color.White;
            return text;
        }

        private static void Stretch(RectTransform r)
        {
            r.AnchorMin = Vector2.Zero;
            r.AnchorMax = Vector2.One;
            r.OffsetMin = r.OffsetMax = Vector2.Zero;
        }
    }
}
