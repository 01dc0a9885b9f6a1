/*
 * Parameterless signature for the completion and update hooks that TweenSettings stores.
 */
namespace Engine.Tweening;

public delegate void TweenCallback();
