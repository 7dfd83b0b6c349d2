namespace WhatFate.Platform.Raylib;

/// <summary>
/// Which pixels of the composed frame have to be put in the window's back buffer before a swap.
/// A back buffer of age 1 still holds the frame on screen, one of age 2 the frame before, and
/// so on (0: nobody knows): it needs the pixels changed since, that is this frame's changes and
/// those of the frames shown in between. Remembers the changes of the last few frames shown;
/// where one of them was everything, the window was resized or the age is unknown or older than
/// what is remembered (the first frame, too), the whole frame is put there. Window thread only.
/// </summary>
public sealed class ShownFrames
{
    /// <summary>Back buffers up to this old are brought up to date by rectangles.</summary>
    public const int MaxAge = 4;

    // The changes of the frames shown, newest first; null where everything changed.
    private readonly List<PixelRect>?[] _past = new List<PixelRect>?[MaxAge];
    private readonly List<PixelRect>[] _spare = new List<PixelRect>[MaxAge + 1];
    private readonly List<PixelRect> _put = new();
    private int _known, _width, _height;

    public ShownFrames()
    {
        for (int i = 0; i < _spare.Length; i++)
        {
            _spare[i] = new List<PixelRect>();
        }
    }

    /// <summary>
    /// The rectangles to put in a back buffer of <paramref name="age"/> for a frame whose
    /// <paramref name="changed"/> pixels (null: everything) are those given, at a window of
    /// <paramref name="width"/> x <paramref name="height"/>; the whole window is one rectangle.
    /// Counts this frame as shown: call it once per swap. The list is reused by the next call.
    /// </summary>
    public IReadOnlyList<PixelRect> Plan(IReadOnlyList<PixelRect>? changed, int age, int width, int height)
    {
        var screen = new PixelRect(0, 0, width, height);
        bool resized = width != _width || height != _height;
        _width = width;
        _height = height;
        _put.Clear();
        // The frame the back buffer holds must be one shown here: not one drawn before this began.
        bool whole = changed is null || resized || age < 1 || age > _known;
        for (int i = 0; !whole && i < age - 1; i++)
        {
            whole = _past[i] is null;
        }
        if (whole)
        {
            _put.Add(screen);
        }
        else
        {
            AddAll(changed!, screen);
            for (int i = 0; i < age - 1; i++)
            {
                AddAll(_past[i]!, screen);
            }
        }
        Remember(resized ? null : changed);
        return _put;
    }

    /// <summary>A frame was shown some other way: the next plan puts everything.</summary>
    public void Forget() => _known = 0;

    private void AddAll(IReadOnlyList<PixelRect> rects, PixelRect screen)
    {
        for (int i = 0; i < rects.Count; i++)
        {
            PixelRect r = rects[i].Intersect(screen);
            if (!r.IsEmpty && !_put.Contains(r))
            {
                _put.Add(r);
            }
        }
    }

    private void Remember(IReadOnlyList<PixelRect>? changed)
    {
        // The oldest list drops off the end and is reused for this frame's.
        List<PixelRect>? oldest = _past[^1];
        for (int i = _past.Length - 1; i > 0; i--)
        {
            _past[i] = _past[i - 1];
        }
        List<PixelRect>? mine = null;
        if (changed is not null)
        {
            mine = oldest ?? Spare();
            mine.Clear();
            for (int i = 0; i < changed.Count; i++)
            {
                mine.Add(changed[i]);
            }
        }
        _past[0] = mine;
        _known = Math.Min(_known + 1, _past.Length);
    }

    /// <summary>A list that none of the remembered frames holds.</summary>
    private List<PixelRect> Spare()
    {
        foreach (List<PixelRect> list in _spare)
        {
            if (Array.IndexOf(_past, list) < 0)
            {
                return list;
            }
        }
        return new List<PixelRect>();
    }
}
