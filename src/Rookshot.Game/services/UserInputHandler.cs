using Rookshot.Engine.Core;
using Rookshot.Engine.Input;

namespace Rookshot.Game.services;

/// <summary>
/// Watches the primary pointer: publishes a <see cref="SingleClickCommand"/> for every short tap
/// and counts presses toward a double tap (a detected double tap only clears the count).
/// </summary>
public sealed class UserInputHandler : Behaviour
{
    private float _timer;
    private float _elapsedTime = float.PositiveInfinity;
    [Serialized] private float _thresholdOneTap = 0.15f;
    [Serialized] private float _thresholdDoubleTap = 0.4f;
    private float _clicked;
    private float _clickTime;

    /// <summary>Presses counted toward a double tap.</summary>
    internal float Clicked => _clicked;

    /// <summary>Game time of the first counted press.</summary>
    internal float ClickTime => _clickTime;

    protected override void OnUpdate()
    {
        OneTapHandle();
        DoubleTapHandle();
    }

    public void OneTapHandle()
    {
        var input = InputState.Current;
        if (input.PointerPressed) _timer = 0f;
        if (input.PointerHeld || input.PointerPressed) _timer += Time.Delta;
        if (input.PointerReleased) _elapsedTime = _timer;
        if (_elapsedTime <= _thresholdOneTap)
        {
            Mediator.Publish<SingleClickCommand>(new SingleClickCommand());
            _elapsedTime = float.PositiveInfinity;
        }
    }

    public void DoubleTapHandle()
    {
        float now = Time.Now;
        if (InputState.Current.PointerPressed)
        {
            _clicked += 1f;
            if (_clicked == 1f) _clickTime = now;
        }
        if (_clicked > 1f && now - _clickTime < _thresholdDoubleTap)
        {
            _clicked = 0f;
            _clickTime = 0f;
            return;
        }
        if (_clicked > 2f || now - _clickTime > _thresholdDoubleTap) _clicked = 0f;
    }
}
