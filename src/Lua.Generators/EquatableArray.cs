/*
 * Wraps an ImmutableArray so that equality and hash code follow the items in order, not the
 * identity of the backing array. Equals and GetHashCode both enumerate through GetEnumerator,
 * which makes a default wrapper behave as an empty one.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;

namespace LuaBridge.Generators
{
    /// <summary>An immutable array compared by its items, so pipeline steps whose output did not change stop there.</summary>
    internal readonly struct EquatableArray<T> : IEquatable<EquatableArray<T>>, IEnumerable<T>
        where T : IEquatable<T>
    {
        private readonly ImmutableArray<T> mItems;

        public EquatableArray(ImmutableArray<T> items) => mItems = items;

        public int Count => mItems.IsDefault ? 0 : mItems.Length;

        public bool Equals(EquatableArray<T> other) => this.SequenceEqual(other);

        public override bool Equals(object? obj) => obj is EquatableArray<T> other && Equals(other);

        public override int GetHashCode()
        {
            // Order matters: int items 1 and 2 give (17 * 31 + 1) * 31 + 2 = 16370, while an empty
            // array gives 17.
            int h = 17;
            foreach (T item in this)
            {
                h = unchecked(h * 31 + (item?.GetHashCode() ?? 0));
            }
            return h;
        }

        /// <summary>
        /// Enumerating a default ImmutableArray throws, and default(EquatableArray&lt;T&gt;) holds
        /// one, so an empty array takes its place.
        /// </summary>
        public IEnumerator<T> GetEnumerator() => (mItems.IsDefault ? ImmutableArray<T>.Empty : mItems).AsEnumerable().GetEnumerator();

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
