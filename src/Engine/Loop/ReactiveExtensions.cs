using R3;

namespace Zuq.Engine;

/// <summary>Reactive views of scene objects.</summary>
public static class ReactiveExtensions
{
    /// <summary>
    /// One value, then completion, when the object is destroyed; at once for an object that is gone
    /// already or null.
    /// </summary>
    public static Observable<Unit> OnDestroyAsObservable(this SceneObject? obj) =>
        Observable.Create<Unit>(observer =>
        {
            if (obj is null || !obj.IsAlive)
            {
                observer.OnNext(Unit.Default);
                observer.OnCompleted();
                return Disposable.Empty;
            }
            Action<SceneObject> handler = _ =>
            {
                observer.OnNext(Unit.Default);
                observer.OnCompleted();
            };
            obj.Destroying += handler;
            return Disposable.Create(() => obj.Destroying -= handler);
        });

    /// <summary>The destroy notification of the component's object (at once when it is gone or null).</summary>
    public static Observable<Unit> OnDestroyAsObservable(this Component? component) =>
        (component is null || !component.IsAlive ? null : component.SceneObject).OnDestroyAsObservable();

    /// <summary>Ends the subscription when the object is destroyed.</summary>
    public static T AddTo<T>(this T disposable, SceneObject obj) where T : IDisposable
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (!obj.IsAlive)
        {
            disposable.Dispose();
            return disposable;
        }
        obj.Destroying += _ => disposable.Dispose();
        return disposable;
    }
}
