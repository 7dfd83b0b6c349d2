using System.Numerics;
using WhatFate.Platform;

namespace WhatFate.Game;

/// <summary>
/// One portrait of the mood view: its own picture and one child per expression. Talking is
/// full brightness at the laid-out scale; listening is grey at 0.8 of it. Changes are immediate.
/// The expressions are expected as direct children: hiding and colouring work on every direct child.
/// </summary>
public sealed class Character : Component
{
    /// <summary>The colour a listening portrait's pictures are multiplied by.</summary>
    public static readonly Color ListenGrey = new(0.5f, 0.5f, 0.5f, 1f);

    public SceneObject Normal = null!;
    public SceneObject Smile = null!;
    public SceneObject Happy = null!;
    public SceneObject Angry = null!;
    public SceneObject Sad = null!;
    public SceneObject wut = null!;

    /// <summary>The portrait's scale as laid out in the scene, taken at creation (horizontal, vertical).</summary>
    public Vector2 baseScale;

    private bool _scaleTaken;

    protected override void OnCreate() => TakeBaseScale();

    // A portrait hidden in the scene data is created only when first shown; a look asked for
    // before that takes the laid-out scale then, so it is never multiplied from zero.
    private void TakeBaseScale()
    {
        if (!_scaleTaken)
        {
            _scaleTaken = true;
            baseScale = new Vector2(Rect.LocalScale.X, Rect.LocalScale.Y);
        }
    }

    /// <summary>Shows the expression for <paramref name="state"/> alone; Empty and unknown values keep the one shown.</summary>
    public void ChangeFace(Mood state)
    {
        SceneObject? face = state switch
        {
            Mood.Normal => Normal,
            Mood.Smile => Smile,
            Mood.Happy => Happy,
            Mood.Angry => Angry,
            Mood.Sad => Sad,
            Mood.wut => wut,
            _ => null,
        };
        if (face is null)
        {
            return;
        }
        DesactivateChilds();
        face.SetActive(true);
    }

    /// <summary>Colours the picture of every direct child, shown or hidden.</summary>
    public void GreyFaces(Color grey)
    {
        foreach (SceneObject child in SceneObject.Children)
        {
            if (child.GetComponent<Image>() is { } image)
            {
                image.Color = grey;
            }
        }
    }

    /// <summary>Listening look with the Normal expression.</summary>
    public void Base() => Listen(Mood.Normal);

    public void Listen(Mood state) => Look(ListenGrey, 0.8f, state);

    public void Talk(Mood state) => Look(Color.White, 1f, state);

    private void Look(Color color, float scale, Mood state)
    {
        TakeBaseScale();
        if (GetComponent<Image>() is { } own)
        {
            own.Color = color;
        }
        GreyFaces(color);
        float z = Rect.LocalScale.Z;
        Rect.LocalScale = new Vector3(baseScale.X * scale, baseScale.Y * scale, z);
        ChangeFace(state);
    }

    private void DesactivateChilds()
    {
        foreach (SceneObject child in SceneObject.Children)
        {
            child.SetActive(false);
        }
    }
}
