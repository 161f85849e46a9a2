using System.Text.Json;
using Quill.Logging;

namespace Quill;

public sealed partial class ToutiaoWrapper
{
    /// <summary>The ad request scripts send as JSON; members are matched by name.</summary>
    public sealed class LoadAdRequest
    {
        static readonly JsonSerializerOptions mOptions = new() { IncludeFields = true };

        public int ad_count;
        public string? code_id;
        public bool deep_link;
        public string? extra;
        public int image_height;
        public int image_width;
        public int native_ad_type;
        public int orientation;
        public int reward_amount;
        public string? reward_name;
        public string? user_id;

        /// <summary>The request in <paramref name="json"/>; one with empty fields (and a warning naming the fault) when it does not parse.</summary>
        public static LoadAdRequest Parse(string? json, Log log)
        {
            if (json is null)
            {
                log.Warn("[ToutiaoWrapper]LoadRewardVideoAd: no request text; an empty request is sent.");
                return new LoadAdRequest();
            }
            try
            {
                return JsonSerializer.Deserialize<LoadAdRequest>(json, mOptions) ?? new LoadAdRequest();
            }
            catch (JsonException exception)
            {
                log.Warn("[ToutiaoWrapper]LoadRewardVideoAd: the request is not a valid ad request (" + exception.Message + "); an empty request is sent.");
                return new LoadAdRequest();
            }
        }
    }
}
