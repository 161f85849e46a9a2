/*
 * Collects the settings of an ad request through chained setter calls and hands them out as a slot
 * that outside code can only read. The nested builder fills one private slot, and building returns
 * a copy of it, so one builder can produce several differing slots. Setters may run in any order,
 * and the last call for a setting wins.
 */
namespace Engine.Ads;

/// <summary>One ad request: the placement and what the app accepts and rewards. Built with <see cref="Builder"/>.</summary>
public sealed class AdSlot
{
    /// <summary>
    /// Private, so outside code must go through the builder, which reaches this and the private
    /// setters because it is nested.
    /// </summary>
    AdSlot()
    {
    }

    public string CodeId { get; private set; } = "";

    public int ImageAcceptedWidth { get; private set; }

    public int ImageAcceptedHeight { get; private set; }

    public bool SupportDeepLink { get; private set; }

    /// <summary>
    /// Stays 0 unless set; no step demands a count before building.
    /// </summary>
    public int AdCount { get; private set; }

    public int NativeAdType { get; private set; }

    public string RewardName { get; private set; } = "";

    public int RewardAmount { get; private set; }

    public string UserId { get; private set; } = "";

    public int Orientation { get; private set; }

    public string MediaExtra { get; private set; } = "";

    public sealed class Builder
    {
        /// <summary>
        /// Never handed out itself. The shallow copy made on building is enough while members are
        /// numbers, flags and immutable strings; a mutable member, such as a list, would be shared
        /// between slots.
        /// </summary>
        readonly AdSlot mSlot = new();

        public Builder SetCodeId(string? codeId)
        {
            // Null becomes empty, so readers need no null check.
            mSlot.CodeId = codeId ?? "";
            return this;
        }

        public Builder SetImageAcceptedSize(int width, int height)
        {
            mSlot.ImageAcceptedWidth = width;
            mSlot.ImageAcceptedHeight = height;
            return this;
        }

        public Builder SetSupportDeepLink(bool support)
        {
            mSlot.SupportDeepLink = support;
            return this;
        }

        public Builder SetAdCount(int count)
        {
            mSlot.AdCount = count;
            return this;
        }

        public Builder SetNativeAdType(int type)
        {
            mSlot.NativeAdType = type;
            return this;
        }

        public Builder SetRewardName(string? name)
        {
            mSlot.RewardName = name ?? "";
            return this;
        }

        public Builder SetRewardAmount(int amount)
        {
            mSlot.RewardAmount = amount;
            return this;
        }

        public Builder SetUserID(string? userId)
        {
            mSlot.UserId = userId ?? "";
            return this;
        }

        public Builder SetOrientation(int orientation)
        {
            mSlot.Orientation = orientation;
            return this;
        }

        public Builder SetMediaExtra(string? extra)
        {
            mSlot.MediaExtra = extra ?? "";
            return this;
        }

        /// <summary>The slot as set so far; later changes to the builder do not reach it.</summary>
        public AdSlot Build() => (AdSlot)mSlot.MemberwiseClone();
    }
}
