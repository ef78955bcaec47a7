using System.Numerics;
using Rookshot.Engine.Physics;

namespace Rookshot.Game.game;

/// <summary>Where the player can be: the start, or the landing point of a pull to a hookable wall (with the wall and the stand it was hooked from).</summary>
public sealed record SurveyStand(Vector3 Player, Vector3 Camera, Collider? Wall, SurveyStand? From)
{
    public string Describe() => Wall is null ? "the start" : $"the landing on {Wall.Object.Name} at {Player:0.0}";
}
