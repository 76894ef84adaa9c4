using System.Numerics;
using Engine.UI;

namespace Tessel.R9.Framework;

public partial class GText
{
    /// <summary>A click on the label: the first link whose box holds the point reports its URL; nothing while an outer component forwards the clicks.</summary>
    public void OnPointerClick(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (_outHyperLinkCB is not null || !LocalPoint(eventData, out var local))
            return;
        foreach (var link in _hrefList)
        {
            foreach (var box in link.boxes)
            {
                if (box.Contains(local))
                {
                    HyperLinkClick?.Invoke(link.url);
                    return;
                }
            }
        }
    }

    /// <summary>
    /// The click entry for an outer component that forwards its clicks: every link hit reports its URL; a click on
    /// no link goes to <paramref name="outHyperLinkCB"/>. The first handler given is kept.
    /// </summary>
    public void OnPointerHyperLinkClick(PointerEventData eventData, Action? outHyperLinkCB)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        _outHyperLinkCB ??= outHyperLinkCB;
        var hit = false;
        if (LocalPoint(eventData, out var local))
        {
            foreach (var link in _hrefList)
            {
                foreach (var box in link.boxes)
                {
                    if (box.Contains(local))
                    {
                        hit = true;
                        HyperLinkClick?.Invoke(link.url);
                        break;
                    }
                }
            }
        }

        if (!hit)
            outHyperLinkCB?.Invoke();
    }

    // The boxes are those of what is on the screen: a label changed since its last build is laid out first.
    private bool LocalPoint(PointerEventData eventData, out Vector2 local)
    {
        EnsureMesh();
        return RectTransformUtility.ScreenPointToLocalPointInRectangle(RectTransform, eventData.Position, eventData.PressEventCamera, out local);
    }
}
