using System.Numerics;
using Rookshot.Engine.Core;
using Rookshot.Engine.Mathematics;

namespace Rookshot.Engine.Presentation;

/// <summary>
/// A polyline drawn as a flat ribbon facing the camera. The first <see cref="PositionCount"/>
/// positions are drawn; the stored positions may be more (they are not drawn) and grow as needed.
/// </summary>
public sealed class LineRenderer : Component
{
    [Serialized] private bool _enabled = true;
    [Serialized] private Vector3[] _positions = [Vector3.Zero, Vector3.UnitZ];
    [Serialized] private int _positionCount = 2;
    [Serialized] private float _width = 0.1f;
    [Serialized] private Color _color = Color.White;
    [Serialized] private bool _useWorldSpace = true;

    private bool _joined;

    public bool Enabled
    {
        get => _enabled;
        set => _enabled = value;
    }

    public bool IsVisible => _enabled && IsAlive && Object.ActiveInHierarchy;

    /// <summary>How many positions are drawn; setting it keeps the stored positions and adds zeros past them.</summary>
    public int PositionCount
    {
        get => _positionCount;
        set
        {
            _positionCount = Math.Max(0, value);
            EnsureCapacity(_positionCount);
        }
    }

    /// <summary>The positions actually drawn (the count, within what is stored).</summary>
    public ReadOnlySpan<Vector3> DrawnPositions => _positions.AsSpan(0, Math.Min(_positionCount, _positions.Length));

    public float Width
    {
        get => _width;
        set => _width = Math.Max(0f, value);
    }

    public Color Color
    {
        get => _color;
        set => _color = value;
    }

    /// <summary>Positions are world points (true) or points in the object's local space (false).</summary>
    public bool UseWorldSpace
    {
        get => _useWorldSpace;
        set => _useWorldSpace = value;
    }

    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)_positionCount) throw new ArgumentOutOfRangeException(nameof(index), index, $"the line has {_positionCount} positions");
        return _positions[index];
    }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)_positionCount) throw new ArgumentOutOfRangeException(nameof(index), index, $"the line has {_positionCount} positions");
        _positions[index] = position;
    }

    /// <summary>Stores every given position (the count is left as it is: entries past it are kept but not drawn).</summary>
    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        EnsureCapacity(positions.Length);
        positions.CopyTo(_positions);
    }

    public void SetPositions(Vector3[] positions) => SetPositions(positions.AsSpan());

    private void EnsureCapacity(int n)
    {
        if (_positions.Length >= n) return;
        var grown = new Vector3[Math.Max(n, _positions.Length * 2)];
        _positions.CopyTo(grown, 0);
        _positions = grown;
    }

    internal override void OnAttachedLive()
    {
        _positions ??= [];
        PresentationRegistry.Join(this, ref _joined);
    }

    internal override void OnMarkedDestroyed() => PresentationRegistry.Leave(this, ref _joined);
}
