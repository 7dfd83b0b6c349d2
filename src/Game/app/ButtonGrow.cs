using System.Numerics;
using WhatFate.Platform;

namespace WhatFate.Game;

/// <summary>Any app button: swells to 1.5 over 1.2 s when pressed while the app accepts input.</summary>
public sealed class ButtonGrow : Component
{
    /// <summary>Bound after the button's own call; a second call while growing runs a second tween beside it.</summary>
    public void Grow()
    {
        if (AppGroup.instance is not { canAct: true })
        {
            return;
        }
        Engine.Tweens.Scale(Rect, new Vector3(1.5f, 1.5f, 1.5f), AppGroup.transitionSpeed * 1.5f)
            .SetEase(Ease.OutQuart)
            .OnComplete(() => Rect.LocalScale = Vector3.One);
    }
}
