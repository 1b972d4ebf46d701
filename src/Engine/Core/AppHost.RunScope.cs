namespace GrimQuarter.Engine;

public sealed partial class AppHost
{
    private readonly Dictionary<Type, object> runScoped = [];

    /// <summary>
    /// The app's one object of type <typeparamref name="T"/>, made on first use and kept until the
    /// app ends. The game keeps here what outlives a scene load (the mission being played, its
    /// counters), so that two hosts side by side never share it.
    /// </summary>
    public T RunScoped<T>() where T : class, new()
    {
        if (runScoped.TryGetValue(typeof(T), out var existing))
            return (T)existing;
        var made = new T();
        runScoped.Add(typeof(T), made);
        return made;
    }
}
