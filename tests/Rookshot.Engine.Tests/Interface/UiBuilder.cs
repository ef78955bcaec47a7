using System.Numerics;
using Rookshot.Engine.Core;
using Rookshot.Engine.Interface;
using Rookshot.Engine.Mathematics;

namespace Rookshot.Engine.Tests.Interface;

/// <summary>Builds UI in code for the tests: a canvas and rectangles in it.</summary>
internal static class UiBuilder
{
    public static Canvas Canvas()
    {
        var rect = RectTransform.Create("Canvas");
        var canvas = rect.Object.AddComponent<Canvas>();
        return canvas;
    }

    /// <summary>A rectangle under <paramref name="parent"/>, its anchors at one point.</summary>
    public static RectTransform Rect(Transform parent, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size, string name = "Rect")
    {
        var rect = RectTransform.Create(name, parent);
        rect.SetAnchors(anchor, anchor);
        rect.Pivot = pivot;
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return rect;
    }

    public static Button Button(Transform parent, Vector2 position, Vector2 size, string name = "Button")
    {
        var rect = Rect(parent, new Vector2(0.5f), new Vector2(0.5f), position, size, name);
        rect.Object.AddComponent<Image>().Color = Color.White;
        return rect.Object.AddComponent<Button>();
    }
}
