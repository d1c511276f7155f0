namespace Vorn.Engine;

/// <summary>Called by a tween at a point of its life (start, update, completion, kill).</summary>
public delegate void TweenCallback();
/// <summary>Called by a tween with a value.</summary>
public delegate void TweenCallback<in T>(T value);
/// <summary>Reads the value a tween animates.</summary>
public delegate T TweenGetter<out T>();
/// <summary>Writes the value a tween animates.</summary>
public delegate void TweenSetter<in T>(T value);

/// <summary>How a tween repeats: from the start again, back and forth, or onwards from where it ended.</summary>
public enum LoopType { Restart, Yoyo, Incremental }

/// <summary>Which clock step advances a tween: each frame (after the routines) or each fixed step.</summary>
public enum TweenUpdateType { Frame, Fixed }

/// <summary>What the tweening facility writes to the engine log.</summary>
public enum TweenLogLevel { Verbose, Warning, Error, None }

/// <summary>How a rotation tween reaches its end angles: the short way, or through every degree between.</summary>
public enum RotateMode { Fast, FastBeyond360 }
