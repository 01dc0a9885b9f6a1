/*
 * Reads the animated value; Tweener calls it once per Startup.
 */
namespace Engine.Tweening;

public delegate T TweenGetter<out T>();
