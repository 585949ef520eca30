/*
 * Multiplies the image's authored opacity by a factor clamped to 0..1. The image is looked up when
 * Alpha is first set, and again on later sets until one is found.
 */
using Kestrel.Platform.Animation;
using Kestrel.Platform.Content;
using Kestrel.Platform.Core;
using Kestrel.Platform.UI;

namespace Modules.Kestrel.UI;

/// <summary>Lets an animation state fade the image on its node: alpha 1 is the image's authored opacity.</summary>
public sealed class ImageFade : SceneBehaviour, IAlphaTarget
{
    [NotCloned] private UiImage? _image;
    [NotCloned] private float _authoredAlpha = -1f;
    [NotCloned] private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set
        {
            _alpha = Math.Clamp(value, 0f, 1f);
            if (Image() is not { } image) return;
            image.Color = image.Color.WithAlpha(_authoredAlpha * _alpha);
        }
    }

    /// <summary>
    /// The authored alpha is read once, before the first write changes it: 0.8 authored with Alpha
    /// at 0.5 gives 0.4.
    /// </summary>
    private UiImage? Image()
    {
        if (_image is null && Node?.GetComponent<UiImage>() is { } image)
        {
            _image = image;
            _authoredAlpha = image.Color.A;
        }
        return _image;
    }
}
