namespace Modules.UserInput;

/// <summary>On an entity of its own, from the run that saw the press until the next run.</summary>
public struct OnScreenTapDown;

/// <summary>On an entity of its own, from the run that saw the release until the next run.</summary>
public struct OnScreenTapUp;

/// <summary>On an entity of its own while the primary pointer is held.</summary>
public struct OnScreenHold;

/// <summary>One frame: on the entity of a UI element pressed this frame.</summary>
public struct PointerDown;

/// <summary>One frame; its removal is registered, nothing adds it.</summary>
public struct PointerUp;

/// <summary>One frame; its removal is registered, nothing adds it.</summary>
public struct PointerClick;
