using System;
using System.Security.Cryptography;
using System.Threading;

namespace Vessa.Content.Format;

/// <summary>
/// The bytes of one file while they arrive: one writer appends them, each is hashed (SHA-256) as it is
/// appended, and a reader may read what is there while the rest comes. Bytes once appended never
/// change, so what is hashed is what is read. The writer ends with <see cref="Complete"/> or
/// <see cref="Abandon"/>; a reader waiting for more then wakes.
/// </summary>
public sealed class ArrivingBytes : IDisposable
{
    private const int FirstSize = 64 * 1024;

    private readonly object gate = new();
    private readonly int cap;
    private readonly IncrementalHash hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
    private byte[] buffer;
    private int length;
    private bool complete;
    private bool abandoned;
    private bool hashUsed;

    /// <summary>Bytes for a file of <paramref name="expectedLength"/> bytes when it is known, of at most <paramref name="cap"/>.</summary>
    public ArrivingBytes(long? expectedLength, int cap)
    {
        if (expectedLength is { } known && (known < 0 || known > cap))
        {
            throw new ArgumentOutOfRangeException(nameof(expectedLength));
        }

        this.cap = cap;
        ExpectedLength = (int?)expectedLength;
        buffer = new byte[ExpectedLength ?? Math.Min(FirstSize, cap)];
    }

    /// <summary>The announced length, when there was one.</summary>
    public int? ExpectedLength { get; }

    /// <summary>How many bytes have arrived.</summary>
    public int Length => Volatile.Read(ref length);

    /// <summary>True once the writer said that every byte is there.</summary>
    public bool IsComplete
    {
        get
        {
            lock (gate)
            {
                return complete;
            }
        }
    }

    /// <summary>
    /// Room for the next bytes, at most <paramref name="most"/>; empty when the announced length (or the
    /// cap) is reached. Writer only.
    /// </summary>
    public Memory<byte> GetRoom(int most)
    {
        if (length == buffer.Length && ExpectedLength is null && length < cap)
        {
            // The old array stays valid for a reader still holding it: its bytes are the same.
            var grown = new byte[(int)Math.Min((long)buffer.Length * 2, cap)];
            buffer.AsSpan(0, length).CopyTo(grown);
            lock (gate)
            {
                buffer = grown;
            }
        }

        return buffer.AsMemory(length, Math.Min(most, buffer.Length - length));
    }

    /// <summary>Hashes the <paramref name="count"/> bytes just written into the room and lets a reader see them. Writer only.</summary>
    public void Advance(int count)
    {
        if (count < 0 || count > buffer.Length - length)
        {
            throw new ArgumentOutOfRangeException(nameof(count));
        }

        hash.AppendData(buffer, length, count);
        lock (gate)
        {
            length += count;
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>Says every byte is there. Writer only.</summary>
    public void Complete()
    {
        lock (gate)
        {
            complete = true;
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>Says no more will come and what came is not the file (a cut or failed transfer); a waiting reader fails.</summary>
    public void Abandon()
    {
        lock (gate)
        {
            abandoned = true;
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>The whole file, once complete.</summary>
    public ReadOnlyMemory<byte> Bytes => IsComplete ? buffer.AsMemory(0, length) : throw new InvalidOperationException("The bytes have not all arrived.");

    public void Dispose() => hash.Dispose();

    /// <summary>
    /// The SHA-256 state after every byte, for the checks of the complete file; given out once, since
    /// continuing it (with a hash file, for a signature) changes it.
    /// </summary>
    internal IncrementalHash TakeHash()
    {
        lock (gate)
        {
            if (!complete || hashUsed)
            {
                throw new InvalidOperationException(complete ? "The hash has been used." : "The bytes have not all arrived.");
            }

            hashUsed = true;
            return hash;
        }
    }

    /// <summary>
    /// Waits until more than <paramref name="seen"/> bytes are there or none will come; gives the array
    /// that holds them, how many there are and whether that is all. Reader only.
    /// </summary>
    internal (byte[] Buffer, int Length, bool Complete) WaitBeyond(int seen)
    {
        lock (gate)
        {
            while (length <= seen && !complete && !abandoned)
            {
                Monitor.Wait(gate);
            }

            if (abandoned)
            {
                throw new ContentFormatException($"The file was cut after {length} bytes.");
            }

            return (buffer, length, complete);
        }
    }
}
