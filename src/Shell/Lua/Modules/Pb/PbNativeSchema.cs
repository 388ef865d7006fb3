/*
 * Flattens a PbSchema into one array of integers, which PbNative.Update hands to the native
 * library. Build numbers messages, fields, oneofs and enums across the whole schema, fills one
 * list per section, and joins them behind a header of counts. Records refer to each other by these
 * indices, with -1 for none, so the numbering and the order of the sections must agree with the
 * native reader.
 */
using Google.Protobuf.Reflection;

namespace Halyard;

/// <summary>
/// The loaded types in the flat form the native encode and decode walk (Lua/Native/halyard_pb.c reads the same
/// layout): a version, the counts, then records of 32-bit integers. Name and enum-lookup slots are those of the
/// runtime's string table, so native code pushes names with one raw read, as the C# paths do.
/// </summary>
internal static class PbNativeSchema
{
    /// <summary>
    /// The first integer of the blob. The order and width of the records in Build are shared with
    /// the native code, so a change to them has to be made on both sides.
    /// </summary>
    public const int Version = 3;

    // Field numbers up to this are found by index, as in PbMessageType.
    private const int DenseNumbers = 1024;

    public static int[] Build(PbSchema schema)
    {
        var messages = schema.Types.OfType<PbMessageType>().ToList();
        var enums = schema.Types.OfType<PbEnumType>().ToList();
        var messageIndex = messages.Select((m, i) => (m, i)).ToDictionary(p => p.m, p => p.i);
        var enumIndex = enums.Select((e, i) => (e, i)).ToDictionary(p => p.e, p => p.i);

        // Type ids start at 1, so entry 0 is a filler. Types message, enum, message give -1, 0,
        // -1, 1.
        var typeMessage = new List<int> { -1 };
        typeMessage.AddRange(schema.Types.Select(t => t is PbMessageType m ? messageIndex[m] : -1));

        List<int> messageRecords = [], fieldRecords = [], oneofRecords = [], members = [], enumRecords = [], values = [], dense = [], implicitFields = [];
        // Fields and oneofs of the messages already written. Added to an index within the current
        // message, they give the index in the whole section, so they may only advance after the
        // message's records are done.
        var fieldCount = 0;
        var oneofCount = 0;
        foreach (var message in messages)
        {
            // Each message gets a run of maxDense + 1 entries, indexed by field number: fields 1
            // and 3 take four entries, with -1 at 0 and 2. Larger numbers get no entry here, only
            // their field record.
            var maxDense = message.Fields.Where(f => f.Number <= DenseNumbers).Select(f => f.Number).DefaultIfEmpty(0).Max();
            var denseOffset = dense.Count;
            dense.AddRange(Enumerable.Repeat(-1, maxDense + 1));
            foreach (var field in message.Fields.Where(f => f.Number <= DenseNumbers)) dense[denseOffset + field.Number] = fieldCount + field.Index;
            var implicitOffset = implicitFields.Count;
            implicitFields.AddRange(message.ImplicitFields.Select(f => fieldCount + f.Index));
            // Ten integers per message; offsets and counts come in pairs that mark its share of
            // the fields, dense, oneofs and implicit sections.
            messageRecords.AddRange([fieldCount, message.Fields.Count, message.TableSize, denseOffset, maxDense + 1,
                oneofCount, message.Oneofs.Count, implicitOffset, message.ImplicitFields.Count, message.IsMapEntry ? 1 : 0]);
            foreach (var field in message.Fields)
            {
                // Eleven integers per field. A oneof's Index counts from 1, hence the - 1.
                fieldRecords.AddRange([field.Number, KindNumber(field.Kind), Flags(field), field.NameSlot,
                    field.Message is { } m ? messageIndex[m] : -1, field.Enum is { } e ? enumIndex[e] : -1,
                    field.Oneof is { } o ? oneofCount + o.Index - 1 : -1, (int)field.Tag, (int)field.LengthTag,
                    field.Enum?.LookupSlot ?? 0, ImplicitIndex(message, field)]);
            }
            foreach (var oneof in message.Oneofs)
            {
                // members.Count is read before the members are added, so it is where this oneof's
                // run starts.
                oneofRecords.AddRange([oneof.NameSlot, members.Count, oneof.Fields.Count]);
                members.AddRange(oneof.Fields.Select(f => fieldCount + f.Index));
            }
            fieldCount += message.Fields.Count;
            oneofCount += message.Oneofs.Count;
        }
        foreach (var e in enums)
        {
            // By number, the first name declared for a number (aliases read as it), for a binary search.
            var byNumber = e.Values.GroupBy(v => v.Number).Select(g => g.First()).OrderBy(v => v.Number).ToList();
            // Values are stored as pairs, so half the count is the index of the enum's first pair.
            // The first declared value is kept apart, because sorting by number can move it: C =
            // 5, A = 0, B = 0 is stored as 0 A, 5 C, with C as the first.
            enumRecords.AddRange([values.Count / 2, byNumber.Count, e.First.Number, e.First.NameSlot]);
            foreach (var value in byNumber) values.AddRange([value.Number, value.NameSlot]);
        }

        var blob = new List<int>
        {
            Version, schema.Types.Count, messages.Count, fieldCount, oneofCount, members.Count, enums.Count,
            values.Count / 2, dense.Count, implicitFields.Count,
        };
        // The sections carry no markers, so a reader finds each one from the header's counts and
        // this order; the type section has one entry more than its count.
        foreach (var part in new[] { typeMessage, messageRecords, fieldRecords, oneofRecords, members, enumRecords, values, dense, implicitFields })
            blob.AddRange(part);
        return [.. blob];
    }

    /// <summary>
    /// The field's position in its message's ImplicitFields, or -1 when it is not among them.
    /// </summary>
    private static int ImplicitIndex(PbMessageType message, PbField field)
    {
        for (var i = 0; i < message.ImplicitFields.Count; i++)
            if (message.ImplicitFields[i] == field) return i;
        return -1;
    }

    /// <summary>
    /// One bit per property, so they combine: a packed repeated field without the other two gives
    /// 3.
    /// </summary>
    private static int Flags(PbField field) =>
        (field.IsRepeated ? 1 : 0) | (field.IsPacked ? 2 : 0) | (field.IsMap ? 4 : 0) | (field.HasPresence ? 8 : 0);

    /// <summary>The kind as descriptor.proto numbers it (TYPE_DOUBLE = 1 ... TYPE_SINT64 = 18).</summary>
    private static int KindNumber(FieldType kind) => kind switch
    {
        FieldType.Double => 1,
        FieldType.Float => 2,
        FieldType.Int64 => 3,
        FieldType.UInt64 => 4,
        FieldType.Int32 => 5,
        FieldType.Fixed64 => 6,
        FieldType.Fixed32 => 7,
        FieldType.Bool => 8,
        FieldType.String => 9,
        FieldType.Group => 10,
        FieldType.Message => 11,
        FieldType.Bytes => 12,
        FieldType.UInt32 => 13,
        FieldType.Enum => 14,
        FieldType.SFixed32 => 15,
        FieldType.SFixed64 => 16,
        FieldType.SInt32 => 17,
        FieldType.SInt64 => 18,
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "no such field kind"),
    };
}
