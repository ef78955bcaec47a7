using System.Globalization;
using System.Text;
using Rookshot.Engine.Core;
using Rookshot.Engine.Input;
using Rookshot.Engine.Interface;
using Rookshot.Engine.Mathematics;
using Rookshot.Engine.Presentation;

namespace Rookshot.Game.ui;

/// <summary>
/// The debug overlay: the smoothed frame time and rate in the top-left corner, then the debug values
/// posted by name, each listed for its own number of seconds. It shows only when the program runs
/// with --debug; F3 then hides and shows it.
/// </summary>
public sealed class ShowFPS : Behaviour
{
    /// <summary>A posted value, its lifetime and the scene clock when it was posted.</summary>
    public struct CustomValue
    {
        public string value;
        public float duration;
        public float timestamp;
    }

    private float deltaTime;
    // The values posted in each world, listed by that world's overlay.
    private static readonly WorldLocal<OrderedDictionary<string, CustomValue>> s_customValues =
        new(static _ => new OrderedDictionary<string, CustomValue>(StringComparer.Ordinal));

    private readonly List<string> _expired = new();
    private bool _hidden;

    /// <summary>Smoothed frame time in seconds.</summary>
    internal float DeltaTime => deltaTime;

    /// <summary>Whether the overlay draws: with --debug, until F3 hides it.</summary>
    internal bool Showing => Runtime is { Debug: true } && !_hidden;

    internal static IReadOnlyDictionary<string, CustomValue> Values => s_customValues.Value;

    /// <summary>Lists a value under the name for the given seconds, replacing an entry of that name in its place.</summary>
    public static void AddOrReplaceValue(string name, object value, float duration)
    {
        ArgumentNullException.ThrowIfNull(value);
        var entry = new CustomValue
        {
            value = Convert.ToString(value, CultureInfo.CurrentCulture) ?? "",
            duration = duration,
            timestamp = SceneClock,
        };
        var customValues = s_customValues.Value;
        int index = customValues.IndexOf(name);
        if (index >= 0)
        {
            customValues.RemoveAt(index);
            customValues.Insert(index, name, entry);
        }
        else
        {
            customValues.Add(name, entry);
        }
    }

    protected override void OnUpdate()
    {
        deltaTime += (Time.UnscaledDelta - deltaTime) * 0.1f;
        if (Runtime is { Debug: true } rt && rt.Input.KeyPressed(Key.F3)) _hidden = !_hidden;
    }

    protected override void OnGui()
    {
        if (!Showing) return;
        Draw();
        UpdateCustomValues();
    }

    /// <summary>The label's whole text: the frame line, a newline, then the listing.</summary>
    internal string LabelText() =>
        string.Format(CultureInfo.CurrentCulture, "{0:0.0} ms ({1:0.} fps)", deltaTime * 1000f, 1f / deltaTime) + "\n" + GetCustomValuesText();

    private void Draw()
    {
        int w = Screen.Width, h = Screen.Height;
        int size = h * 2 / 100;
        var style = new GuiStyle
        {
            Alignment = TextAnchor.UpperLeft,
            FontSize = size,
            TextColor = new Color(0f, 0f, 0.5f, 1f),
        };
        Gui.Label(new Rect(0, 0, w, size), LabelText(), style);
    }

    private static string GetCustomValuesText()
    {
        var text = new StringBuilder();
        bool first = true;
        foreach (var (name, entry) in s_customValues.Value)
        {
            if (!first) text.Append('\n');
            first = false;
            text.Append(name).Append(": ").Append(entry.value);
        }
        return text.ToString();
    }

    private void UpdateCustomValues()
    {
        float now = SceneClock;
        _expired.Clear();
        var customValues = s_customValues.Value;
        foreach (var (name, entry) in customValues)
        {
            if (now > entry.duration + entry.timestamp) _expired.Add(name);
        }
        for (int i = 0; i < _expired.Count; i++) customValues.Remove(_expired[i]);
    }

    /// <summary>Game seconds since the current scene set was loaded.</summary>
    private static float SceneClock => Runtime.Current is null ? 0f : Time.SinceSceneLoad;
}
