-- The levels a player can choose: how many moves they get and the score that earns each star.
return {
    { id = 1, moves = 20, kinds = 5, stars = { 600, 1200, 2000 } },
    { id = 2, moves = 18, kinds = 6, stars = { 800, 1500, 2400 } },
    { id = 3, moves = 15, kinds = 6, stars = { 1000, 1800, 2800 } },
}
