namespace Modules.ViewHub;

/// <summary>
/// A template with references the game cannot play without. What is missing is said before play: once
/// when the template spawns (a log line each) and by the content audit (a problem each, with its file),
/// so that the systems that would have used it only pass the entity by.
/// </summary>
public interface IAuthoredReferences
{
    /// <summary>Appends one line per missing reference: the field, and what goes without it.</summary>
    void FindMissing(List<string> problems);
}
