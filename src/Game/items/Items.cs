using System.Numerics;
using WhatFate.Platform;

namespace WhatFate.Game;

/// <summary>
/// Flies one item picture across the screen on the carrier <see cref="Truc"/>: a quick dart over
/// the first 35 % of the way (0.4 s), a slow drift over the middle 30 % (2 s), a quick dart over
/// the last 35 % (0.4 s), then the carrier is deactivated. A new transition cancels the carrier's
/// running one where it stands and starts in full from its own start mark.
/// </summary>
/// <remarks>
/// <see cref="depart"/>, <see cref="arrive"/> and <see cref="Truc"/> share one parent frame: the
/// marks' anchored positions are used as the carrier's. The pictures are children of the carrier.
/// </remarks>
public sealed class Items : Component
{
    private const float DartSeconds = 0.4f;
    private const float DriftSeconds = 2f;
    private const float FirstStop = 0.35f;
    private const float SecondStop = 0.65f;

    [ThreadStatic]
    public static Items? instance;

    public SceneObject Truc = null!;
    public RectTransform depart = null!;
    public RectTransform arrive = null!;
    public SceneObject oldPhone = null!;
    public SceneObject newPhone = null!;
    public SceneObject splint = null!;
    public SceneObject crutches = null!;
    public SceneObject pills = null!;
    public SceneObject banana = null!;
    public SceneObject stove = null!;
    public SceneObject raviol = null!;
    public SceneObject brokenPhone = null!;
    public SceneObject raveClosed = null!;

    protected override void OnCreate() => instance = this;

    /// <summary>Sends the carrier from <see cref="depart"/> to <see cref="arrive"/> with whatever picture it shows.</summary>
    public void TransitionnerItem() => Transition(depart, arrive, 1f);

    /// <summary>Sends the carrier from <see cref="arrive"/> back to <see cref="depart"/>.</summary>
    public void TransitionnerItemInverser() => Transition(arrive, depart, -1f);

    public void OldPhoneTransition() => Show(oldPhone, forward: true);
    public void OldPhoneTransitionInverse() => Show(oldPhone, forward: false);
    public void brokenPhoneTransition() => Show(brokenPhone, forward: true);
    public void NewPhoneTransition() => Show(newPhone, forward: true);
    public void NewPhoneTransitionInverse() => Show(newPhone, forward: false);
    public void pillsTransition() => Show(pills, forward: true);
    public void pillsTransitionInverse() => Show(pills, forward: false);
    public void splintPhoneTransition() => Show(splint, forward: true);
    public void splintTransitionInverse() => Show(splint, forward: false);
    public void crutchesTransition() => Show(crutches, forward: true);
    public void crutchesTransitionInverse() => Show(crutches, forward: false);
    public void BananaReverse() => Show(banana, forward: false);
    public void StoveReverse() => Show(stove, forward: false);
    public void RaviolTransition() => Show(raviol, forward: true);
    public void RaviolTransitionReverse() => Show(raviol, forward: false);
    public void RaviolCloseTransitionReverse() => Show(raveClosed, forward: false);

    private void Show(SceneObject picture, bool forward)
    {
        desactivateAllItems();
        picture.SetActive(true);
        if (forward)
        {
            TransitionnerItem();
        }
        else
        {
            TransitionnerItemInverser();
        }
    }

    private void desactivateAllItems()
    {
        oldPhone.SetActive(false);
        newPhone.SetActive(false);
        splint.SetActive(false);
        crutches.SetActive(false);
        pills.SetActive(false);
        raviol.SetActive(false);
        brokenPhone.SetActive(false);
        banana.SetActive(false);
        stove.SetActive(false);
        raveClosed.SetActive(false);
    }

    // The span is |depart.x| + arrive.x whichever way the carrier goes; it equals the distance
    // between the marks only while depart.x is not positive. direction is +1 forwards, -1 back.
    private void Transition(RectTransform from, RectTransform to, float direction)
    {
        Engine.Tweens.Kill(Truc);
        Truc.SetActive(true);
        if (Engine.Accessibility.ReduceMotion || _fade is not null)
        {
            if (Fade(from, direction))
            {
                return;
            }
        }
        RectTransform carrier = Truc.Rect;
        Vector2 start = from.AnchoredPosition;
        carrier.AnchoredPosition = start;
        float span = MathF.Abs(depart.AnchoredPosition.X) + arrive.AnchoredPosition.X;
        var firstStop = new Vector2(start.X + direction * FirstStop * span, start.Y);
        var secondStop = new Vector2(start.X + direction * SecondStop * span, start.Y);
        Tweener tweens = Engine.Tweens;
        // Cancelling the carrier's tweens (a new flight) ends this sequence where it stands.
        tweens.Sequence(SceneObject)
            .Then(() => tweens.AnchorPos(carrier, firstStop, DartSeconds))
            .Then(() => tweens.AnchorPos(carrier, secondStop, DriftSeconds))
            .Then(() => tweens.AnchorPos(carrier, to.AnchoredPosition, DartSeconds))
            .Do(() => Truc.SetActive(false))
            .Start();
    }

    private PanelGroup? _fade;

    /// <summary>
    /// Reduced motion: the picture fades in halfway along the way, stays, and fades out, in the
    /// flight's own times (0.4 s, 2 s, 0.4 s). The carrier gets a panel group for it the first
    /// time; once reduced motion is off again the group stays at full opacity. True when it faded.
    /// </summary>
    private bool Fade(RectTransform from, float direction)
    {
        _fade ??= Truc.GetComponent<PanelGroup>() ?? Engine.AddComponent<PanelGroup>(Truc);
        _fade.BlocksInput = false;
        if (!Engine.Accessibility.ReduceMotion)
        {
            _fade.Alpha = 1f;
            return false;
        }
        float span = MathF.Abs(depart.AnchoredPosition.X) + arrive.AnchoredPosition.X;
        Vector2 start = from.AnchoredPosition;
        Truc.Rect.AnchoredPosition = new Vector2(start.X + direction * 0.5f * span, start.Y);
        _fade.Alpha = 0f;
        Tweener tweens = Engine.Tweens;
        tweens.Sequence(SceneObject)
            .Then(() => tweens.Alpha(_fade, 1f, DartSeconds))
            // The stay is a tween of the carrier too, so a new item's Kill ends this one where it stands.
            .Then(() => tweens.Alpha(_fade, 1f, DriftSeconds))
            .Then(() => tweens.Alpha(_fade, 0f, DartSeconds))
            .Do(() => Truc.SetActive(false))
            .Start();
        return true;
    }
}
