/*
 * Turns enum values into exceptions so that containers can report errors through a short call, and
 * declares the contracts and constants they share. Each throw method passes its enum values
 * through GetArgumentName or GetResourceName, and the strings become the parameter name or the
 * message of the exception. FunctorComparer holds a comparison that must be set before the first
 * Compare. The interfaces only fix signatures; how an empty container or a failed search is
 * answered is left to the implementing type.
 */
namespace Vantor;

/// <summary>Parameter names reported by the container library's errors.</summary>
public enum ExceptionArgument
{
    index = 0,
    count = 1,
    capacity = 2,
    match = 3,
    collection = 4,
    startIndex = 5,
    value = 6,
    obj = 7,
    array = 8,
    node = 9,
}

/// <summary>Error messages of the container library; the text of an error is the member's name.</summary>
public enum ExceptionResource
{
    Argument_InvalidOffLen = 0,
    ArgumentOutOfRange_NeedNonNegNum = 1,
    ArgumentOutOfRange_Index = 2,
    ArgumentOutOfRange_Count = 3,
    ArgumentOutOfRange_SmallCapacity = 4,
    ArgumentOutOfRange_ListInsert = 5,
    InvalidOperation_EnumOpCantHappen = 6,
    ExternalLinkedListNode = 7,
    LinkedListNodeIsAttached = 8,
    LinkedListEmpty = 9,
}

/// <summary>Raises the container library's errors. Kept out of line so the callers stay small.</summary>
public static class ThrowHelper
{
    /// <summary>
    /// The literal, not the member, sets the text, so renaming a member means changing its string
    /// too. A value outside the enum reaches the last arm and comes out as its number:
    /// (ExceptionArgument)42 gives "42".
    /// </summary>
    public static string GetArgumentName(ExceptionArgument argument) => argument switch
    {
        ExceptionArgument.index => "index",
        ExceptionArgument.count => "count",
        ExceptionArgument.capacity => "capacity",
        ExceptionArgument.match => "match",
        ExceptionArgument.collection => "collection",
        ExceptionArgument.startIndex => "startIndex",
        ExceptionArgument.value => "value",
        ExceptionArgument.obj => "obj",
        ExceptionArgument.array => "array",
        ExceptionArgument.node => "node",
        _ => argument.ToString(),
    };

    /// <summary>
    /// A member added without its own arm still reports its name, through the ToString arm.
    /// </summary>
    public static string GetResourceName(ExceptionResource resource) => resource switch
    {
        ExceptionResource.Argument_InvalidOffLen => "Argument_InvalidOffLen",
        ExceptionResource.ArgumentOutOfRange_NeedNonNegNum => "ArgumentOutOfRange_NeedNonNegNum",
        ExceptionResource.ArgumentOutOfRange_Index => "ArgumentOutOfRange_Index",
        ExceptionResource.ArgumentOutOfRange_Count => "ArgumentOutOfRange_Count",
        ExceptionResource.ArgumentOutOfRange_SmallCapacity => "ArgumentOutOfRange_SmallCapacity",
        ExceptionResource.ArgumentOutOfRange_ListInsert => "ArgumentOutOfRange_ListInsert",
        ExceptionResource.InvalidOperation_EnumOpCantHappen => "InvalidOperation_EnumOpCantHappen",
        ExceptionResource.ExternalLinkedListNode => "ExternalLinkedListNode",
        ExceptionResource.LinkedListNodeIsAttached => "LinkedListNodeIsAttached",
        ExceptionResource.LinkedListEmpty => "LinkedListEmpty",
        _ => resource.ToString(),
    };

    /// <summary>
    /// Shorthand for a bad index: the error names the parameter "index", whatever the caller's own
    /// parameter is called.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    public static void ThrowArgumentOutOfRangeException() =>
        ThrowArgumentOutOfRangeException(ExceptionArgument.index, ExceptionResource.ArgumentOutOfRange_Index);

    /// <summary>
    /// The attribute only informs nullable analysis; a caller that returns a value still needs a
    /// return or throw after this call to compile.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    public static void ThrowArgumentOutOfRangeException(ExceptionArgument argument, ExceptionResource resource) =>
        throw new ArgumentOutOfRangeException(GetArgumentName(argument), GetResourceName(resource));

    /// <summary>
    /// Only a message is passed, so the exception's ParamName stays null.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    public static void ThrowArgumentException(ExceptionResource resource) =>
        throw new ArgumentException(GetResourceName(resource));

    /// <summary>
    /// The single string this exception takes is the parameter name; the message is the runtime's
    /// default.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    public static void ThrowArgumentNullException(ExceptionArgument argument) =>
        throw new ArgumentNullException(GetArgumentName(argument));

    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    public static void ThrowInvalidOperationException(ExceptionResource resource) =>
        throw new InvalidOperationException(GetResourceName(resource));
}

/// <summary>Adapts a comparison function to a comparer.</summary>
public sealed class FunctorComparer<T> : IComparer<T>
{
    /// <summary>
    /// Null until SetComparison runs; a Compare before that fails with a NullReferenceException.
    /// </summary>
    private Comparison<T>? m_comparison;

    /// <summary>
    /// Replaces the earlier comparison, so one instance can serve several sorts in turn; a change
    /// during a sort would mix two orders.
    /// </summary>
    public void SetComparison(Comparison<T> comparison) => this.m_comparison = comparison;

    /// <summary>
    /// The ! marks only silence the compiler: null elements reach the comparison as they are.
    /// </summary>
    public int Compare(T? x, T? y) => m_comparison!(x!, y!);
}

/// <summary>Named sizes used to size the containers.</summary>
public class TBetterDefine
{
    public const int Size0 = 0;
    public const int Size1 = 1;
    public const int Size2 = 2;
    public const int Size4 = 4;
    public const int Size8 = 8;
    public const int Size16 = 16;
    public const int Size32 = 32;
    /// <summary>
    /// Like 80 and 144 below, not a power of two, so masking with size - 1 does not work as a
    /// remainder for these sizes.
    /// </summary>
    public const int Size48 = 48;
    public const int Size64 = 64;
    public const int Size80 = 80;
    public const int Size96 = 96;
    public const int Size128 = 128;
    public const int Size144 = 144;
    public const int Size256 = 256;
}

/// <summary>Stack operations of a container.</summary>
public interface IPool<T>
{
    void Push(T item);
    T Pop();
    T Peek();
}

/// <summary>Predicate searches of a container.</summary>
public interface IMatch<T>
{
    T Find(Predicate<T> match);
    T FindLast(Predicate<T> match);
    int FindIndex(Predicate<T> match);
    int FindIndex(int startIndex, Predicate<T> match);
    int FindIndex(int startIndex, int count, Predicate<T> match);
    int FindLastIndex(Predicate<T> match);
    int FindLastIndex(int startIndex, Predicate<T> match);
    int FindLastIndex(int startIndex, int count, Predicate<T> match);
    bool Exists(Predicate<T> match);
    int RemoveAll(Predicate<T> match);
}

/// <summary>In-place sorting of a container.</summary>
public interface ISortable<T>
{
    void Sort(int index, int count, IComparer<T>? comparer);
    void Sort(IComparer<T>? comparer);
    void Sort();
}
