using Rookshot.Engine.Core;
using Rookshot.Engine.Presentation;

namespace Rookshot.Game.birds;

/// <summary>
/// Dresses a crow with its model and light arrow, copied from templates as children when the crow
/// is created, so a level lists a crow in a few lines. References the crow's components leave unset
/// are filled from the copies: the animator driver gets the model's animator, the light gets the
/// arrow (the child named "Arrow" of the arrow template's root), and <see cref="Crow"/> gets the
/// animator driver on its own object.
/// </summary>
public sealed class BirdModel : Behaviour
{
    private const string ArrowChildName = "Arrow";

    [Serialized] private SceneObject? _model;
    [Serialized] private SceneObject? _lightArrow;

    protected override void OnCreate()
    {
        var controller = Object.GetComponent<AnimatorController>();
        if (controller is not null) Object.GetComponent<Crow>()?.UseAnimatorIfUnset(controller);
        if (_model is not null)
        {
            var model = Instantiate(_model, Transform);
            if (controller is not null && model.GetComponentInChildren<Animator>(includeInactive: true) is { } animator)
                controller.UseAnimatorIfUnset(animator);
        }
        if (_lightArrow is not null)
        {
            var holder = Instantiate(_lightArrow, Transform);
            var arrow = holder.Transform.Find(ArrowChildName)?.Object ?? holder;
            Object.GetComponent<BirdBacllight>()?.UseArrowIfUnset(arrow);
        }
    }
}
