using Demolition.Engine.Scene;
using R3;

namespace Demolition.Engine.Reactive;

public static class OwnerExtensions
{
    /// <summary>Ends <paramref name="disposable"/> when <paramref name="owner"/> is destroyed.</summary>
    public static T AddTo<T>(this T disposable, Component owner) where T : IDisposable
    {
        owner.Own(disposable);
        return disposable;
    }

    /// <summary>Keeps only values that arrive while the predicate holds at delivery time.</summary>
    public static Observable<T> WhileTrue<T>(this Observable<T> source, Func<bool> predicate) => source.Where(_ => predicate());
}
