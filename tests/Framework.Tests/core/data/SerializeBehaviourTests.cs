/*
 * Stores objects through SerializeBehaviour.Serialize and reads them back by both Deserialize
 * forms. The contents array may be longer than the BSON document, whose first four bytes give its
 * length, so reading has to go by that number.
 */
using System.Numerics;
using Engine;

namespace Tessel.R9.Framework.Tests.core.data;

/// <summary>An object kept as a BSON blob on a component.</summary>
[Collection("Static")]
public sealed class SerializeBehaviourTests : IDisposable
{
    private readonly DataWorld _w = new();

    public void Dispose() => _w.Dispose();

    private static SerializeBehaviour Holder() => new SceneObject("Holder").AddComponent<SerializeBehaviour>();

    [Fact]
    public void An_object_reads_back_from_the_grown_buffer_by_the_documents_own_length()
    {
        var holder = Holder();
        var rows = new List<Row> { new() { id = 1, name = "a", at = new Vector3(1, 2, 3) }, new() { id = 2, tags = [] } };
        holder.Serialize(rows);
        Assert.True(holder.contents!.Length > BitConverter.ToInt32(holder.contents, 0)); // the stream's buffer, zeros after the document

        var back = holder.Deserialize<List<Row>>()!;
        Assert.Equal(new Vector3(1, 2, 3), back[0].at);
        // Row starts tags at [99], so an empty list here shows that the stored value replaces the
        // default instead of adding to it.
        Assert.Equal([], back[1].tags!);
        Assert.Equal(2, Assert.IsType<List<Row>>(holder.Deserialize(typeof(List<Row>))).Count);
    }

    [Fact]
    public void Nothing_stored_reads_as_none_and_a_damaged_blob_is_refused()
    {
        var holder = Holder();
        Assert.Null(holder.Deserialize<Row>());
        // The length field says 0x40, 64 bytes, but the array has only 7.
        holder.contents = [0x40, 0, 0, 0, 0x10, 0x61, 0];
        Assert.Throws<InvalidDataException>(() => holder.Deserialize<Row>());
    }
}
