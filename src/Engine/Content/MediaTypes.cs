namespace HoleDefence.Engine.Content;

/// <summary>
/// How each kind of media asset is made from its file. A factory may read and check the file (a
/// sound recipe, a WAV header) and throws <see cref="ContentValueException"/> to report a fault at
/// the setting that names it. Factories run on the loader's thread, which may be a worker thread:
/// they must only make data, not touch a window or sound device. Without a factory the type is
/// created with its <see cref="MediaAsset.Path"/> set.
/// </summary>
public static class MediaTypes
{
    private static readonly object s_lock = new();
    private static Dictionary<Type, Func<MediaRequest, MediaAsset>> s_factories = [];

    public static void Register<T>(Func<MediaRequest, T> factory) where T : MediaAsset
    {
        ArgumentNullException.ThrowIfNull(factory);
        lock (s_lock)
        {
            var next = new Dictionary<Type, Func<MediaRequest, MediaAsset>>(s_factories) { [typeof(T)] = factory };
            Volatile.Write(ref s_factories, next);
        }
    }

    internal static MediaAsset Create(MediaRequest request)
    {
        if (Volatile.Read(ref s_factories).TryGetValue(request.Type, out var f))
        {
            var made = f(request);
            if (made is null || !request.Type.IsInstanceOfType(made))
                throw new ContentValueException($"the factory for {request.Type.Name} made no {request.Type.Name}");
            return made;
        }
        if (request.Type.IsAbstract || request.Type.GetConstructor(Type.EmptyTypes) is null)
            throw new ContentValueException($"no way to make a {request.Type.Name} from a file is registered");
        var asset = (MediaAsset)Activator.CreateInstance(request.Type)!;
        // Path is init-only for code; the default factory sets it the way an initializer would
        typeof(MediaAsset).GetProperty(nameof(MediaAsset.Path))!.SetValue(asset, request.Path);
        asset.Name = System.IO.Path.GetFileNameWithoutExtension(request.Path);
        return asset;
    }
}
