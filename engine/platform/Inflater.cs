namespace Kinfold.Engine;

/// <summary>
/// A zlib stream (RFC 1950 around RFC 1951's deflate) read back as its inflated bytes, for the
/// PNG reader: it needs no more than that, and a start that reads only PNG pictures then loads
/// neither the runtime's compression library nor its native zlib. All the compressed bytes are
/// there from the start (the picture's data chunks, in order); the output comes out as it is
/// read, through a window of the last 32 KiB.
/// Data that ends early reads as a shorter stream (as the runtime's own reader does); broken data
/// throws <see cref="InvalidDataException"/>, and so does a checksum that does not match the bytes.
/// </summary>
internal sealed class Inflater : Stream
{
    private const int WindowBytes = 32 << 10;
    private const int RingBytes = 2 * WindowBytes;
    private const int RingMask = RingBytes - 1;

    private static readonly ushort[] LengthBase =
        [3, 4, 5, 6, 7, 8, 9, 10, 11, 13, 15, 17, 19, 23, 27, 31, 35, 43, 51, 59, 67, 83, 99, 115, 131, 163, 195, 227, 258];
    private static readonly byte[] LengthExtra =
        [0, 0, 0, 0, 0, 0, 0, 0, 1, 1, 1, 1, 2, 2, 2, 2, 3, 3, 3, 3, 4, 4, 4, 4, 5, 5, 5, 5, 0];
    private static readonly ushort[] DistanceBase =
        [1, 2, 3, 4, 5, 7, 9, 13, 17, 25, 33, 49, 65, 97, 129, 193, 257, 385, 513, 769, 1025, 1537, 2049, 3073, 4097, 6145, 8193, 12289, 16385, 24577];
    private static readonly byte[] DistanceExtra =
        [0, 0, 0, 0, 1, 1, 2, 2, 3, 3, 4, 4, 5, 5, 6, 6, 7, 7, 8, 8, 9, 9, 10, 10, 11, 11, 12, 12, 13, 13];
    private static readonly byte[] CodeLengthOrder = [16, 17, 18, 0, 8, 7, 9, 6, 10, 5, 11, 4, 12, 3, 13, 2, 14, 1, 15];

    private enum State { Header, BlockStart, Stored, Coded, Trailer, Ended }

    private readonly byte[] input;
    private readonly int inputEnd;
    private int inputAt;
    private ulong bits;
    private int bitCount;

    private readonly byte[] ring = new byte[RingBytes];
    private long produced, delivered;
    private State state = State.Header;
    private bool lastBlock;
    private int storedLeft, copyLeft, copyDistance;
    private readonly Huffman literals = new(), distances = new(), lengthCode = new();
    private uint adlerA = 1, adlerB;

    /// <summary>The zlib stream made of <paramref name="segments"/> of <paramref name="data"/>, in order.</summary>
    public Inflater(byte[] data, IReadOnlyList<(int offset, int length)> segments)
    {
        if (segments.Count == 1)
        {
            (inputAt, inputEnd) = (segments[0].offset, segments[0].offset + segments[0].length);
            input = data;
        }
        else
        {
            int total = 0;
            foreach (var s in segments) total += s.length;
            input = new byte[total];
            foreach (var s in segments)
            {
                data.AsSpan(s.offset, s.length).CopyTo(input.AsSpan(inputEnd));
                inputEnd += s.length;
            }
        }
    }

    // Read with the first bytes, so that making the reader never throws.
    private void ReadHeader()
    {
        state = State.BlockStart;
        if (!Fill(16)) { state = State.Ended; return; }
        uint cmf = Take(8), flg = Take(8);
        if ((cmf & 0x0F) != 8 || cmf >> 4 > 7 || (cmf << 8 | flg) % 31 != 0)
            throw new InvalidDataException("not a zlib stream");
        if ((flg & 0x20) != 0) throw new InvalidDataException("the stream asks for a preset dictionary");
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        int n = 0;
        if (state == State.Header && buffer.Length > 0) ReadHeader();
        while (n < buffer.Length)
        {
            if (produced == delivered)
            {
                if (state == State.Ended) break;
                Produce(WindowBytes);
                if (produced == delivered) continue;
            }
            int at = (int)(delivered & RingMask);
            int take = (int)Math.Min(Math.Min(produced - delivered, buffer.Length - n), RingBytes - at);
            var chunk = ring.AsSpan(at, take);
            chunk.CopyTo(buffer[n..]);
            Adler(chunk);
            delivered += take;
            n += take;
        }
        return n;
    }

    // Inflates up to max bytes into the ring, behind what was delivered; the state carries over to the next call.
    private void Produce(int max)
    {
        long stop = produced + max;
        while (produced < stop)
        {
            if (copyLeft > 0)
            {
                int n = (int)Math.Min(copyLeft, stop - produced);
                for (int i = 0; i < n; i++, produced++)
                    ring[(int)(produced & RingMask)] = ring[(int)((produced - copyDistance) & RingMask)];
                copyLeft -= n;
                continue;
            }
            switch (state)
            {
                case State.BlockStart:
                    if (lastBlock) { state = State.Trailer; break; }
                    if (!StartBlock()) { state = State.Ended; return; }
                    break;
                case State.Stored:
                    if (storedLeft == 0) { state = State.BlockStart; break; }
                    if (!Fill(8)) { state = State.Ended; return; }
                    ring[(int)(produced++ & RingMask)] = (byte)Take(8);
                    storedLeft--;
                    break;
                case State.Coded:
                    if (!Symbol(out int symbol)) { state = State.Ended; return; }
                    if (symbol < 256)
                    {
                        ring[(int)(produced++ & RingMask)] = (byte)symbol;
                        // Runs of literals without a trip round the states.
                        while (produced < stop && literals.TryLiteral(this, out int literal))
                            ring[(int)(produced++ & RingMask)] = (byte)literal;
                    }
                    else if (symbol == 256) state = State.BlockStart;
                    else if (!Match(symbol - 257)) { state = State.Ended; return; }
                    break;
                case State.Trailer:
                    // Every byte made so far is checked before the stream is said to end.
                    if (produced != delivered) return;
                    Take(bitCount & 7);
                    if (Fill(32) && Take(32) is var sum && ReverseBytes(sum) != (adlerB << 16 | adlerA))
                        throw new InvalidDataException("the data does not match its checksum");
                    state = State.Ended;
                    return;
                default:
                    return;
            }
        }
    }

    private static uint ReverseBytes(uint v) => System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(v);

    // False when the data ends inside the block's header.
    private bool StartBlock()
    {
        if (!Fill(3)) return false;
        lastBlock = Take(1) == 1;
        switch (Take(2))
        {
            case 0:
                Take(bitCount & 7);
                if (!Fill(32)) return false;
                uint len = Take(16), nlen = Take(16);
                if ((len ^ 0xFFFF) != nlen) throw new InvalidDataException("a stored block's length is broken");
                storedLeft = (int)len;
                state = State.Stored;
                return true;
            case 1:
                Span<byte> fixedLengths = stackalloc byte[288 + 32];
                fixedLengths[..144].Fill(8);
                fixedLengths[144..256].Fill(9);
                fixedLengths[256..280].Fill(7);
                fixedLengths[280..288].Fill(8);
                fixedLengths[288..].Fill(5);
                literals.Build(fixedLengths[..288]);
                distances.Build(fixedLengths[288..]);
                state = State.Coded;
                return true;
            case 2:
                if (!ReadCodes()) return false;
                state = State.Coded;
                return true;
            default:
                throw new InvalidDataException("a block has the reserved type");
        }
    }

    private bool ReadCodes()
    {
        if (!Fill(14)) return false;
        int literalCount = (int)Take(5) + 257, distanceCount = (int)Take(5) + 1, lengthCount = (int)Take(4) + 4;
        if (literalCount > 286 || distanceCount > 30) throw new InvalidDataException("a block has too many codes");
        Span<byte> codeLengths = stackalloc byte[19];
        for (int i = 0; i < lengthCount; i++)
        {
            if (!Fill(3)) return false;
            codeLengths[CodeLengthOrder[i]] = (byte)Take(3);
        }
        lengthCode.Build(codeLengths, lengthsCode: true);
        Span<byte> lengths = stackalloc byte[literalCount + distanceCount];
        for (int i = 0; i < lengths.Length;)
        {
            if (!lengthCode.Decode(this, out int symbol)) return false;
            if (symbol < 16) { lengths[i++] = (byte)symbol; continue; }
            int repeat;
            byte value = 0;
            if (symbol == 16)
            {
                if (i == 0) throw new InvalidDataException("a length repeats before the first");
                value = lengths[i - 1];
                if (!Fill(2)) return false;
                repeat = 3 + (int)Take(2);
            }
            else if (symbol == 17) { if (!Fill(3)) return false; repeat = 3 + (int)Take(3); }
            else { if (!Fill(7)) return false; repeat = 11 + (int)Take(7); }
            if (i + repeat > lengths.Length) throw new InvalidDataException("code lengths run past their count");
            lengths.Slice(i, repeat).Fill(value);
            i += repeat;
        }
        if (lengths[256] == 0) throw new InvalidDataException("a block has no end code");
        literals.Build(lengths[..literalCount]);
        distances.Build(lengths[literalCount..]);
        return true;
    }

    private bool Symbol(out int symbol) => literals.Decode(this, out symbol);

    private bool Match(int lengthSymbol)
    {
        if (lengthSymbol >= 29) throw new InvalidDataException("a length code is out of range");
        int extra = LengthExtra[lengthSymbol];
        if (!Fill(extra)) return false;
        int length = LengthBase[lengthSymbol] + (int)Take(extra);
        if (!distances.Decode(this, out int d)) return false;
        if (d >= 30) throw new InvalidDataException("a distance code is out of range");
        extra = DistanceExtra[d];
        if (!Fill(extra)) return false;
        int distance = DistanceBase[d] + (int)Take(extra);
        if (distance > produced) throw new InvalidDataException("a distance reaches back before the start");
        (copyLeft, copyDistance) = (length, distance);
        return true;
    }

    // At least n bits in hand (n <= 32); false when the data ends first.
    private bool Fill(int n)
    {
        if (bitCount >= n) return true;
        if (inputEnd - inputAt >= 8)
        {
            // Eight bytes at once, of which the whole ones that fit are taken; the part of the next
            // byte that also lands above them is the same bits that byte brings when it is taken.
            bits |= System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(input.AsSpan(inputAt)) << bitCount;
            inputAt += (63 - bitCount) >> 3;
            bitCount |= 56;
            return true;
        }
        while (bitCount <= 56 && inputAt < inputEnd)
        {
            bits |= (ulong)input[inputAt++] << bitCount;
            bitCount += 8;
        }
        return bitCount >= n;
    }

    private uint Take(int n)
    {
        uint v = (uint)(bits & ((1UL << n) - 1));
        bits >>= n;
        bitCount -= n;
        return v;
    }

    private void Adler(ReadOnlySpan<byte> s)
    {
        const uint Mod = 65521;
        uint a = adlerA, b = adlerB;
        while (s.Length > 0)
        {
            // The most bytes before b can overflow 32 bits.
            int n = Math.Min(s.Length, 5552);
            foreach (byte x in s[..n]) { a += x; b += a; }
            a %= Mod;
            b %= Mod;
            s = s[n..];
        }
        (adlerA, adlerB) = (a, b);
    }

    /// <summary>
    /// A canonical Huffman code. Codes of up to <see cref="FastBits"/> bits are looked up at once
    /// (an entry holds a symbol and its code's length, 0 where no code leads); the rare longer ones
    /// are walked bit by bit, so building a block's table stays small.
    /// </summary>
    private sealed class Huffman
    {
        private const int FastBits = 10;
        private const uint Longer = 1u << 31;
        private readonly uint[] table = new uint[1 << FastBits];
        private readonly int[] count = new int[16];
        private readonly ushort[] sorted = new ushort[288];
        private int maxLength, tableBits;

        /// <summary>
        /// Builds the code of these code lengths. As in zlib, an incomplete code is refused, but for
        /// a single code of one bit (a block with one distance) and the code of no symbol at all,
        /// which only fails when it is used.
        /// </summary>
        public void Build(ReadOnlySpan<byte> lengths, bool lengthsCode = false)
        {
            Array.Clear(count);
            foreach (byte l in lengths) count[l]++;
            count[0] = 0;
            maxLength = 0;
            for (int l = 1; l < 16; l++) if (count[l] > 0) maxLength = l;
            // A code with more codes of a length than there is room for cannot be decoded.
            int room = 1;
            for (int l = 1; l < 16; l++)
            {
                room = (room << 1) - count[l];
                if (room < 0) throw new InvalidDataException("a code is over-subscribed");
            }
            if (room > 0 && maxLength > 0 && (lengthsCode || maxLength != 1)) throw new InvalidDataException("a code is incomplete");
            Span<int> next = stackalloc int[16];
            Span<int> offset = stackalloc int[16];
            for (int l = 1, code = 0; l < 16; l++)
            {
                code = (code + count[l - 1]) << 1;
                next[l] = code;
                offset[l] = l == 1 ? 0 : offset[l - 1] + count[l - 1];
            }
            tableBits = Math.Min(maxLength, FastBits);
            int size = 1 << tableBits;
            Array.Clear(table, 0, size);
            for (int symbol = 0; symbol < lengths.Length; symbol++)
            {
                int l = lengths[symbol];
                if (l == 0) continue;
                sorted[offset[l]++] = (ushort)symbol;
                int code = next[l]++;
                int reversed = 0;
                for (int i = 0; i < l; i++) reversed |= ((code >> i) & 1) << (l - 1 - i);
                if (l <= tableBits)
                    for (int at = reversed; at < size; at += 1 << l) table[at] = (uint)(symbol << 4 | l);
                else table[reversed & (size - 1)] = Longer;
            }
        }

        /// <summary>The next symbol when it is a literal and its code is in hand; nothing is taken otherwise.</summary>
        public bool TryLiteral(Inflater z, out int literal)
        {
            z.Fill(tableBits);
            uint entry = table[(int)(z.bits & ((1UL << tableBits) - 1))];
            int length = (int)(entry & 15);
            literal = (int)(entry >> 4);
            if (length == 0 || length > z.bitCount || literal > 255 || (entry & Longer) != 0) return false;
            z.Take(length);
            return true;
        }

        // False when the data ends first; broken data (no code matches) throws.
        public bool Decode(Inflater z, out int symbol)
        {
            symbol = 0;
            if (maxLength == 0) throw new InvalidDataException("a block uses an empty code");
            z.Fill(maxLength);
            uint entry = table[(int)(z.bits & ((1UL << tableBits) - 1))];
            int length = (int)(entry & 15);
            if ((entry & Longer) != 0) return DecodeLong(z, out symbol);
            if (length == 0) return z.bitCount >= tableBits ? throw new InvalidDataException("no code matches the data") : false;
            if (length > z.bitCount) return false;
            z.Take(length);
            symbol = (int)(entry >> 4);
            return true;
        }

        // The canonical walk: at each length, the codes of that length are the next count of values.
        private bool DecodeLong(Inflater z, out int symbol)
        {
            symbol = 0;
            int code = 0, first = 0, index = 0;
            for (int l = 1; l <= maxLength; l++)
            {
                if (l > z.bitCount) return false;
                code |= (int)(z.bits >> (l - 1)) & 1;
                if (code - first < count[l])
                {
                    z.Take(l);
                    symbol = sorted[index + code - first];
                    return true;
                }
                index += count[l];
                first = (first + count[l]) << 1;
                code <<= 1;
            }
            throw new InvalidDataException("no code matches the data");
        }
    }

    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
    public override void Flush() { }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
