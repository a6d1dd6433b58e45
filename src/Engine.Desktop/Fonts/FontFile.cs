using System.IO.MemoryMappedFiles;
using System.Runtime.InteropServices;

namespace Engine.Desktop.Fonts;

/// <summary>
/// One face of a font file as plain TrueType bytes outside the managed heap, for the rasteriser to
/// read in place. A file is mapped copy-on-write: only the pages the glyphs read are ever loaded,
/// and they are the system's file cache rather than the program's own memory (a collection's face
/// is made readable by moving its table directory to the front, which touches the first pages
/// only). Bytes that are already in memory are copied once into native memory.
/// </summary>
public sealed unsafe class FontFile : IDisposable
{
    MemoryMappedFile? map;
    MemoryMappedViewAccessor? view;
    void* owned;
    byte* start;

    /// <summary>The face's bytes; valid until <see cref="Dispose"/>.</summary>
    public byte* Pointer => start != null ? start : throw new ObjectDisposedException(nameof(FontFile));

    public int Length { get; }

    public ReadOnlySpan<byte> Bytes => new(Pointer, Length);

    FontFile(byte* start, int length, void* owned, MemoryMappedFile? map, MemoryMappedViewAccessor? view)
    {
        this.start = start;
        Length = length;
        this.owned = owned;
        this.map = map;
        this.view = view;
    }

    /// <summary>
    /// Face <paramref name="face"/> of the file at <paramref name="path"/> (a .ttf, .otf or .ttc).
    /// A file too short to be a font, or a damaged collection, is refused as invalid data.
    /// </summary>
    public static FontFile Open(string path, int face = 0)
    {
        long length = new FileInfo(path).Length;
        if (length < 12) throw new InvalidDataException($"The font file {path} is too short to be a font ({length} bytes).");
        if (length > int.MaxValue) throw new InvalidDataException($"The font file {path} is larger than a font can be.");
        var map = MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, 0, MemoryMappedFileAccess.CopyOnWrite);
        MemoryMappedViewAccessor? view = null;
        bool pointer = false, kept = false;
        try
        {
            view = map.CreateViewAccessor(0, length, MemoryMappedFileAccess.CopyOnWrite);
            byte* p = null;
            view.SafeMemoryMappedViewHandle.AcquirePointer(ref p);
            pointer = true;
            p += view.PointerOffset;
            var bytes = new Span<byte>(p, (int)length);
            if (TrueTypeFile.MoveFaceToFront(bytes, face))
            {
                kept = true;
                return new FontFile(p, (int)length, null, map, view);
            }
            // An unusual collection whose directory does not fit before its tables: the face is rebuilt.
            return Copy(TrueTypeFile.ExtractFace(bytes.ToArray(), face));
        }
        finally
        {
            if (!kept)
            {
                if (pointer) view!.SafeMemoryMappedViewHandle.ReleasePointer();
                view?.Dispose();
                map.Dispose();
            }
        }
    }

    /// <summary>Face <paramref name="face"/> of font file bytes already read, copied into native memory.</summary>
    public static FontFile FromBytes(byte[] fileBytes, int face = 0) => Copy(TrueTypeFile.ExtractFace(fileBytes, face));

    static FontFile Copy(ReadOnlySpan<byte> font)
    {
        var memory = (byte*)NativeMemory.Alloc((nuint)font.Length);
        font.CopyTo(new Span<byte>(memory, font.Length));
        return new FontFile(memory, font.Length, memory, null, null);
    }

    public void Dispose()
    {
        if (start == null) return;
        start = null;
        if (owned != null)
        {
            NativeMemory.Free(owned);
            owned = null;
        }
        if (view != null)
        {
            view.SafeMemoryMappedViewHandle.ReleasePointer();
            view.Dispose();
            view = null;
        }
        map?.Dispose();
        map = null;
    }
}
