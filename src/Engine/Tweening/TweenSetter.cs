/*
 * Receives each interpolated value, which may lie beyond the end.
 */
namespace Engine.Tweening;

public delegate void TweenSetter<in T>(T value);
