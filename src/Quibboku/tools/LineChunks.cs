using System.Buffers;
using System.Runtime.CompilerServices;

namespace Quibboku.Tools;

/// <summary>
/// Whole lines of a text, read a block of characters at a time: each chunk ends at a line break (or
/// at the end of the text) and knows the number of its first line, so chunks can be answered apart
/// and their answers put back in order. Chunk texts are rented from the shared array pool; a chunk
/// is given back with <see cref="Release"/> once answered.
/// </summary>
public sealed class LineChunks(TextReader input, int chunkChars = LineChunks.DefaultChunkChars)
{
    /// <summary>About 400 puzzle lines: small enough to spread a file of a few thousand over every core.</summary>
    public const int DefaultChunkChars = 1 << 15;

    /// <summary>A run of whole lines and the number (from 1) of the first.</summary>
    public readonly record struct Chunk(char[] Text, int Length, int FirstLine)
    {
        public ReadOnlySpan<char> Span => Text.AsSpan(0, Length);
    }

    private char[] _carry = [];
    private int _carried;
    private int _nextLine = 1;

    /// <summary>The next chunk, or false at the end of the text. A line longer than a chunk makes the chunk grow.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool TryRead(out Chunk chunk)
    {
        var buffer = ArrayPool<char>.Shared.Rent(Math.Max(chunkChars, 2 * _carried));
        _carry.AsSpan(0, _carried).CopyTo(buffer);
        int length = _carried;
        _carried = 0;
        while (true)
        {
            int read = input.ReadBlock(buffer, length, buffer.Length - length);
            bool ended = read == 0;
            length += read;
            int lastBreak = buffer.AsSpan(0, length).LastIndexOf('\n');
            if (ended || lastBreak >= 0)
            {
                int end = ended ? length : lastBreak + 1;
                if (!ended)
                {
                    _carried = length - end;
                    if (_carry.Length < _carried)
                        _carry = new char[Math.Max(_carried, chunkChars)];
                    buffer.AsSpan(end, _carried).CopyTo(_carry);
                }
                chunk = new Chunk(buffer, end, _nextLine);
                _nextLine += buffer.AsSpan(0, end).Count('\n');
                return end > 0;
            }
            var larger = ArrayPool<char>.Shared.Rent(buffer.Length * 2);
            buffer.AsSpan(0, length).CopyTo(larger);
            ArrayPool<char>.Shared.Return(buffer);
            buffer = larger;
        }
    }

    /// <summary>Gives a chunk's text back to the pool; the chunk is not to be read after.</summary>
    public static void Release(Chunk chunk) => ArrayPool<char>.Shared.Return(chunk.Text);
}
