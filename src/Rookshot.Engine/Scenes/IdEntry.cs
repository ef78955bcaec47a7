using Rookshot.Engine.Core;

namespace Rookshot.Engine.Scenes;

/// <summary>
/// What an id names: an object, a placement (its root and the placed template's own ids), or a
/// placement of several roots (no object of its own, only inner ids).
/// </summary>
internal sealed record IdEntry(SceneObject? Object, IdScope? Inner);
