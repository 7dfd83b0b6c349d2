using WhatFate.Platform;

namespace WhatFate;

/// <summary>Story flags given on the command line, set on the mood view as soon as it exists.</summary>
public static class StoryFlags
{
    public static void Apply(Engine engine, IReadOnlyList<string> flags)
    {
        if (flags.Count > 0)
        {
            WhatFate.Game.StartupFlags.Set(flags);
        }
    }
}
