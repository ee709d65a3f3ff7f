using System.Numerics;

namespace HitchHaul.Platform.Scripting;

/// <summary>What the script runner asks of the rest of the run; unset hooks make their steps fail clearly.</summary>
public sealed class ScriptHooks
{
    /// <summary>Stored value of a key as text, or null when absent.</summary>
    public Func<string, string?>? ReadPreference { get; set; }

    /// <summary>Value of CLASS.FIELD as invariant text; false when there is no such field.</summary>
    public Func<string, (bool found, string value)>? ReadStatic { get; set; }

    /// <summary>Centre in window pixels of the visible widget of this name.</summary>
    public WidgetLocator? FindWidget { get; set; }

    public Action<bool>? SetAutopilot { get; set; }

    /// <summary>Takes a screenshot after this frame's drawing; false when there is no window.</summary>
    public Func<string, bool>? Screenshot { get; set; }

    public delegate bool WidgetLocator(string name, out Vector2 centre);
}
