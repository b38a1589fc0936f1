using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Corvane.Engine;

/// <summary>
/// Asks the processor to bring an object into its cache before it is read. Walks over many small objects
/// spread over the heap (each step's transforms, components) wait on memory more than they compute; a hint
/// a few objects ahead lets those loads overlap. Only a hint: it changes no value, and does nothing where the
/// processor has no such instruction.
/// </summary>
internal static class Prefetch
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Object(object? o)
    {
        if (o is null || !Sse.IsSupported) return;
        // The reference's bits are the object's address; should the collector move it meanwhile, the hint
        // merely goes to the old place.
        nint p = Unsafe.As<object, nint>(ref o);
        Sse.Prefetch0((void*)p);
        Sse.Prefetch0((void*)(p + 64));
    }
}
