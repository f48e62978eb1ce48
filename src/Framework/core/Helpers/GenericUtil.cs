namespace Vantor;

/// <summary>Generic list and matrix helpers.</summary>
public static class GenericUtil
{
    /// <summary>Index of the key in the sorted range low .. high, or -1.</summary>
    public static int BinarySearch<T>(IList<T> lst, int low, int high, T key) where T : IComparable<T>
    {
        while (low <= high)
        {
            int mid = (low + high) / 2;
            int c = lst[mid].CompareTo(key);
            if (c == 0) return mid;
            if (c > 0) high = mid - 1;
            else low = mid + 1;
        }
        return -1;
    }

    /// <summary>Sets every element of the matrix to the value.</summary>
    public static void InitArrayMatrix<T>(T[,] matrix, T value)
    {
        for (int i = 0; i < matrix.GetLength(0); i++)
            for (int j = 0; j < matrix.GetLength(1); j++)
                matrix[i, j] = value;
    }

    /// <summary>Removes one element equal to the value from a sorted list; false when there is none.</summary>
    public static bool RemoveFromSortedList<T>(List<T> list, T value) where T : IComparable<T>
    {
        int i = BinarySearch(list, 0, list.Count - 1, value);
        if (i < 0) return false;
        list.RemoveAt(i);
        return true;
    }
}
