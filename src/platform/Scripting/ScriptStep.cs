namespace HitchHaul.Platform.Scripting;

/// <summary>One line of a scenario script: the step word and its arguments.</summary>
public sealed record ScriptStep(int Line, string Verb, string[] Args, string Rest);
