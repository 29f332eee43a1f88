# Drawing helpers for the demo media. Sourced by generate.sh.
# Every picture and clip is drawn from numbers and text only, so a rerun gives the same files.

MEDIA_FONT_BOLD="Noto-Sans-CJK-SC-Bold"   # ImageMagick font name; all Chinese text is written by ImageMagick

ffq() { ffmpeg -hide_banner -loglevel error -nostdin -y "$@"; }

# Output flags that keep encoder versions, dates and thread timing out of the files.
FF_STILL=(-fflags +bitexact -flags +bitexact -map_metadata -1)
FF_CLIP=(-fflags +bitexact -flags:v +bitexact -flags:a +bitexact -map_metadata -1
         -c:v libx264 -preset veryfast -threads 1 -pix_fmt yuv420p -profile:v main
         -c:a aac -b:a 48k -ac 1 -ar 44100 -movflags +faststart)

# Colour palettes: sky top, sky bottom, far hills, near ground.
palette() {
  case $(( $1 % 6 )) in
    0) echo '#3d7cc9 #f3d9a4 #2f5d3a #7a9a52' ;;
    1) echo '#1f4e8c #9cc7e8 #3b4f6b #8c7a5b' ;;
    2) echo '#c45a3a #f7c77e #5b3a4a #a0704a' ;;
    3) echo '#2a6f73 #bfe3d0 #24513f #6f9c6a' ;;
    4) echo '#5a4b9b #e7b7c8 #3a3558 #7d6a8c' ;;
    5) echo '#2d5fa3 #e9eef2 #4a5a6a #9aa6ad' ;;
  esac
}

# picture OUT SEED TITLE SUBTITLE [W H]: a flat landscape card with the spot's name.
picture() {
  local out=$1 seed=$2 title=$3 subtitle=$4 w=${5:-1280} h=${6:-720}
  read -r sky1 sky2 hill ground <<<"$(palette "$seed")"
  RANDOM=$seed
  local pts="0,$h" x=0 y
  while (( x <= w )); do
    y=$(( h * 55 / 100 + RANDOM % (h / 4) - h / 8 ))
    pts+=" $x,$y"
    x=$(( x + w / 8 + RANDOM % (w / 10) ))
  done
  pts+=" $w,$(( h * 6 / 10 )) $w,$h"
  local sun_x=$(( w / 8 + RANDOM % (w * 3 / 4) )) sun_y=$(( h / 6 + RANDOM % (h / 8) ))
  convert -size "${w}x${h}" "gradient:${sky1}-${sky2}" \
    -fill '#ffffffb0' -draw "circle $sun_x,$sun_y $sun_x,$(( sun_y + h / 12 ))" \
    -fill "$hill" -draw "polygon $pts" \
    -fill "$ground" -draw "rectangle 0,$(( h * 82 / 100 )) $w,$h" \
    -font "$MEDIA_FONT_BOLD" -gravity center \
    -pointsize $(( h / 8 )) -stroke '#00000070' -strokewidth $(( h / 120 + 1 )) -annotate +0-$(( h / 18 )) "$title" \
    -stroke none -fill white -annotate +0-$(( h / 18 )) "$title" \
    -pointsize $(( h / 20 )) -annotate +0+$(( h / 12 )) "$subtitle" \
    -strip -quality 80 "$out"
}

# panorama_expr SEED: writes geq channel expressions for a seamless 2:1 equirectangular scene
# (sky, a ring of hills on the horizon, ground, a faint latitude/longitude grid) into PANO_R/G/B.
panorama_expr() {
  local seed=$1
  local p1 p2 p3
  p1=$(( seed * 37 % 628 )); p2=$(( seed * 91 % 628 )); p3=$(( seed * 53 % 628 ))
  # Whole periods per turn keep the left and right edges continuous.
  local hill="(H*0.5-H*(0.07+0.05*sin(2*PI*X/W*3+$p1/100)+0.03*sin(2*PI*X/W*7+$p2/100)+0.015*sin(2*PI*X/W*17+$p3/100)))"
  local grid="gt(lt(mod(X,W/12),2)+lt(mod(Y,H/6),2),0)"
  local sky="lt(Y,$hill)" hills="lt(Y,H*0.5)" t="(Y/(H*0.5))" u="((Y-H*0.5)/(H*0.5))"
  # sun on the horizon ring, drawn as a disc in the sky
  local sx="(W*$(( seed * 29 % 100 ))/100)" sy="(H*0.22)"
  local sun="lt(hypot(X-$sx,Y-$sy),H*0.05)"
  ch() { echo "min(255,if($sun,250,(if($sky,$1+($2-$1)*$t,if($hills,$3+12*sin(X/23),$4-$5*$u)))*(1+0.15*$grid)))"; }
  case $(( seed % 3 )) in
    0) PANO_R=$(ch 70 200 40 110 40);  PANO_G=$(ch 130 215 90 150 50);  PANO_B=$(ch 220 235 60 70 30) ;;
    1) PANO_R=$(ch 200 250 70 150 60); PANO_G=$(ch 110 200 60 120 50);  PANO_B=$(ch 90 160 80 80 30) ;;
    2) PANO_R=$(ch 40 170 30 120 40);  PANO_G=$(ch 90 205 70 130 40);   PANO_B=$(ch 160 230 90 110 40) ;;
  esac
}

# panorama_still OUT SEED TITLE W: the scene drawn by ffmpeg, then the name ahead and the compass
# words every quarter turn written by ImageMagick (which picks the Simplified Chinese face by name).
panorama_still() {
  local out=$1 seed=$2 title=$3 w=$4
  local h=$(( w / 2 )) fs=$(( w / 20 ))
  local scene
  scene=$(mktemp --suffix=.png)
  panorama_expr "$seed"
  ffq -f lavfi -i "color=c=black:s=${w}x${h}:d=1" \
    -vf "format=rgb24,geq=r='$PANO_R':g='$PANO_G':b='$PANO_B'" -frames:v 1 "${FF_STILL[@]}" "$scene"
  local y=$(( h * 56 / 100 )) small=$(( fs / 2 ))
  convert "$scene" -font "$MEDIA_FONT_BOLD" -gravity north -fill white \
    -stroke '#00000080' -strokewidth 3 -pointsize "$fs" -annotate +0+$(( h * 30 / 100 )) "$title" \
    -stroke none -annotate +0+$(( h * 30 / 100 )) "$title" \
    -gravity northwest -pointsize "$small" \
    -annotate +$(( w / 2 - small / 2 ))+$y '北' -annotate +$(( w * 3 / 4 - small / 2 ))+$y '东' \
    -annotate +$(( w / 50 ))+$y '南' -annotate +$(( w / 4 - small / 2 ))+$y '西' \
    -strip "$out"
  rm -f "$scene"
}

# panorama OUT SEED TITLE [W]: a still 2:1 equirectangular JPEG.
panorama() {
  local out=$1 seed=$2 title=$3 w=${4:-2048}
  local still
  still=$(mktemp --suffix=.png)
  panorama_still "$still" "$seed" "$title" "$w"
  convert "$still" -strip -quality 78 "$out"
  rm -f "$still"
}

# clip OUT SEED TITLE CAPTION [SECONDS]: a 640x360 H.264/AAC clip, a slow pan over a drawn card
# with a soft two-note tone.
clip() {
  local out=$1 seed=$2 title=$3 caption=$4 secs=${5:-4}
  local card
  card=$(mktemp --suffix=.png)
  picture "$card" "$seed" "$title" "$caption" 800 450
  local f1=$(( 330 + seed * 17 % 200 ))
  ffq -loop 1 -framerate 25 -i "$card" \
    -f lavfi -i "sine=frequency=$f1:sample_rate=44100:duration=$secs" \
    -f lavfi -i "sine=frequency=$(( f1 * 3 / 2 )):sample_rate=44100:duration=$secs" \
    -filter_complex "[0:v]crop=640:360:'(iw-640)*t/$secs':'(ih-360)/2',drawtext=text='%{eif\:t+1\:d} / $secs':fontsize=20:fontcolor=white:x=w-tw-16:y=h-th-12[v];[1:a][2:a]amix=inputs=2,volume=0.5,afade=t=in:d=0.3,afade=t=out:st=$(( secs - 1 )).5:d=0.5[a]" \
    -map '[v]' -map '[a]' -t "$secs" -r 25 -crf 30 "${FF_CLIP[@]}" "$out"
  rm -f "$card"
}

# panorama_clip OUT SEED TITLE [SECONDS]: an equirectangular clip that turns once around slowly
# (the scene scrolls sideways and wraps), with a low tone.
panorama_clip() {
  local out=$1 seed=$2 title=$3 secs=${4:-5}
  local w=1024
  local still
  still=$(mktemp --suffix=.png)
  panorama_still "$still" "$seed" "$title" "$w"
  ffq -loop 1 -framerate 25 -i "$still" \
    -f lavfi -i "sine=frequency=$(( 220 + seed * 13 % 110 )):sample_rate=44100:duration=$secs" \
    -filter_complex "[0:v]scroll=horizontal=0.004,format=yuv420p[v];[1:a]volume=0.4,afade=t=in:d=0.3,afade=t=out:st=$(( secs - 1 )).5:d=0.5[a]" \
    -map '[v]' -map '[a]' -t "$secs" -r 25 -crf 32 "${FF_CLIP[@]}" "$out"
  rm -f "$still"
}
