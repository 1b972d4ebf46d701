using GrimQuarter.Engine.Animation;

namespace GrimQuarter.Engine;

public sealed partial class Scene
{
    private IReadOnlyList<Animator>? animators;

    partial void InitAnimation() => animators = ComponentsOfType<Animator>();

    /// <summary>Frame step 6, before the late per-frame calls: every active, enabled animator poses its objects.</summary>
    partial void PoseAnimators(float deltaTime)
    {
        var list = animators;
        if (list == null)
            return;
        // Indexed: an event handler may add animators; new ones pose from the next frame.
        int count = list.Count;
        for (int i = 0; i < count && i < list.Count; i++)
        {
            var a = list[i];
            if (a.IsDestroyed || !a.IsActiveAndEnabled)
                continue;
            try
            {
                a.Pose(deltaTime);
            }
            catch (Exception e)
            {
                ReportException(a, "Pose", e);
            }
        }
    }

    partial void DisposeAnimation() => animators = null;
}
