using System.Reflection;
using Engine;

namespace Game.Tests.Support;

/// <summary>Takes note of the data folder when made and puts it back when disposed, "not chosen yet" included, which
/// the public setter cannot express.</summary>
public sealed class DataFolderRestore : IDisposable
{
    static readonly FieldInfo Field = typeof(DataPaths).GetField("dataDir", BindingFlags.NonPublic | BindingFlags.Static)!;
    readonly object? old = Field.GetValue(null);

    public void Dispose() => Field.SetValue(null, old);
}
