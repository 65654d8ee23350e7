using Demolition.Engine.Scene;
using R3;

namespace Demolition.Engine.Reactive;

/// <summary>
/// The typed message broker of the current world (<see cref="World.Broker"/>). Publishing calls every current
/// receiver of that record type at once, on the publishing thread, in subscription order.
/// </summary>
public static class MessageBroker
{
    public static void Publish<T>(T message) => World.Current.Broker.Publish(message);

    public static Observable<T> Receive<T>() => World.Current.Broker.Receive<T>();

    /// <summary>Receivers currently subscribed to records of type T.</summary>
    public static int ReceiverCount<T>() => World.Current.Broker.ReceiverCount<T>();

    /// <summary>Total receivers over all record types (a leak check for tests).</summary>
    public static int TotalReceiverCount => World.Current.Broker.TotalReceiverCount;
}
