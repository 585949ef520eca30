using Kestrel.Platform.Animation;
using Kestrel.Platform.Services;
namespace Kestrel.Platform.Core;

public sealed partial class Engine
{
    private AnimationModule? _animation;

    /// <summary>Tweens, animation controllers and what animates late on them; joins the frame as a module on first use.</summary>
    public AnimationModule Animation
    {
        get
        {
            if (_animation is null)
            {
                _animation = new AnimationModule(Log);
                AddModule(_animation);
            }
            return _animation;
        }
    }

    public TweenManager Tweens => Animation.Tweens;
}
