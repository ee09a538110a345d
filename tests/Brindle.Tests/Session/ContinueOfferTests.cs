using Brindle.Session;

namespace Brindle.Tests.Session;

public class ContinueOfferTests
{
    // free continue, hearts, video continues so far, the game's limit, a video ready -> the offer
    [Theory]
    [InlineData(true, 0, 0, 3, false, ContinueOffer.Free)]
    [InlineData(true, 5, 9, 3, true, ContinueOffer.Free)]       // the free continue beats everything, limit or not
    [InlineData(false, 1, 0, 3, true, ContinueOffer.Heart)]     // exactly one heart offers the heart, not the video
    [InlineData(false, 1, 3, 3, false, ContinueOffer.Heart)]    // hearts do not count against the video limit
    [InlineData(false, 0, 0, 3, true, ContinueOffer.Video)]
    [InlineData(false, 0, 2, 3, true, ContinueOffer.Video)]     // one below the limit
    [InlineData(false, 0, 3, 3, true, ContinueOffer.GameOver)]  // at the limit, even with a video ready
    [InlineData(false, 0, 4, 3, true, ContinueOffer.GameOver)]
    [InlineData(false, 0, 0, 0, true, ContinueOffer.GameOver)]  // a limit of none: no video continue at all
    [InlineData(false, 0, 0, 3, false, ContinueOffer.GameOver)] // nothing ready
    [InlineData(false, -2, 0, 3, false, ContinueOffer.GameOver)] // a damaged negative balance is no heart
    public void A_lost_game_offers_the_first_way_on_that_holds(bool free, int hearts, int videoContinues, int limit,
        bool videoReady, ContinueOffer offer)
    {
        Assert.Equal(offer, ContinueOffers.Choose(free, hearts, videoContinues, limit, videoReady));
    }
}
